using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Games.Lumdrix.Runtime;
using Tarvel.Server;
using Tarvel.Server.Games;
using Tarvel.Server.Games.Lumdrix;

namespace Tarvel.Client.Tests.Lumdrix;

/// <summary>
/// The reel cabinet against the local game server on loopback (<see cref="LoopbackTable"/>, no socket: the game plays
/// over its two REST calls), the server's clock and the engine's stepped together by hand. Before either clock moves,
/// every REST call of the table has ended (<see cref="LumdrixScript.HttpInFlight"/>) and the wallet has settled.
/// </summary>
public sealed class LumdrixHarness : LoopbackHarness
{
    private LumdrixHarness(LoopbackTable loopback) : base(loopback) { }

    public LumdrixScript Table => EngineObject.FindObjectOfType<LumdrixScript>(true) ?? throw new InvalidOperationException("no table");

    /// <summary>Starts the server (with <paramref name="module"/> in place of the reel game's, when given), signs the
    /// demo player in and (optionally) opens the cabinet with its first state applied.</summary>
    public static async Task<LumdrixHarness> StartAsync(bool openTable = true, IGameModule? module = null, bool signedIn = true, bool withSession = false)
    {
        var loopback = await LoopbackTable.StartAsync("tarvel-lumdrix-tests", o => { if (module != null) o.Modules.Add(module); }, host =>
        {
            ArtLibrary.Install(host.Engine.Resources, ArtMode.SizeOnly);
            host.RegisterScene(LumdrixScript.SceneName, LumdrixSceneBuilder.Build);
        }, withSession, deviceId: "lumdrix-tests");
        var h = new LumdrixHarness(loopback);
        if (!signedIn) PlayerPrefs.DeleteKey("auth_token");
        if (openTable) h.OpenTable();
        return h;
    }

    public void OpenTable()
    {
        SceneManager.LoadScene(LumdrixScript.SceneName);
        Host.Step(0);
        Host.Step(0);
        if (Table.Registered) Assert.True(PumpUntil(() => Table.StateCallsAnswered >= 1 && Table.Polling), "the cabinet got no state");
        SettleAll();
    }

    /// <summary>The server holds the table's command on purpose (its answer never comes): the settle gate does not wait
    /// for it.</summary>
    public bool HoldingCommand { get; set; }

    /// <summary>Every REST call of the table ended (but a command held on purpose) and the wallet settled; frames pass,
    /// the clocks stand still.</summary>
    public void SettleAll()
    {
        Assert.True(PumpUntil(() => Table.HttpInFlight <= (HoldingCommand && Table.CommandPending ? 1 : 0), 8000), "a REST call of the table did not end");
        Settle();
    }

    /// <summary>Moves both clocks forward in frames, every REST call ended before each frame.</summary>
    public void Advance(double seconds, double frame = 1.0 / 30)
    {
        for (double left = seconds; left > 1e-9; left -= frame)
        {
            SettleAll();
            double dt = Math.Min(frame, left);
            Clock.Advance((long)Math.Round(dt * 1000));
            Server.Tick();
            Host.Step(dt);
        }
        SettleAll();
    }

    /// <summary>Moves both clocks forward in frames without waiting for any call: a call held on purpose would keep
    /// every settle waiting.</summary>
    public void AdvanceHeld(double seconds, double frame)
    {
        for (double left = seconds; left > 1e-9; left -= frame)
        {
            double dt = Math.Min(frame, left);
            Clock.Advance((long)Math.Round(dt * 1000));
            Server.Tick();
            Host.Step(dt);
        }
    }

    /// <summary>Moves the engine's clock alone (the server answers in real time anyway), without waiting for calls.</summary>
    public void AdvanceClientOnly(double seconds, double frame = 1.0 / 30)
    {
        for (double left = seconds; left > 1e-9; left -= frame) Host.Step(Math.Min(frame, left));
    }

    public LumdrixModule? Module => Server.Games.Module(LumdrixModule.Id) as LumdrixModule;

    public void Script(string[]? grid = null, int? card = null)
    {
        var o = new JsonObject();
        if (grid != null) o["grid"] = new JsonArray(grid.Select(s => (JsonNode)s).ToArray());
        if (card != null) o["card"] = card;
        Server.Test.ScriptResult(LumdrixModule.Id, o);
    }

    public Vector2 ScreenOf(string objectName)
    {
        var go = GameObject.FindInActiveScene(objectName) ?? throw new InvalidOperationException("no " + objectName);
        var p = Camera.Main!.WorldToScreenPoint(go.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A real press (and, by default, release) of the left button on an object, one frame each.</summary>
    public void Click(string objectName, bool release = true) => ClickAt(ScreenOf(objectName), release);

    public void ClickAt(Vector2 at, bool release = true)
    {
        Host.Backend.MoveMouse(at);
        Host.Step(0);
        Host.Backend.MouseButton(0, true);
        Host.Step(0);
        if (release) Release();
    }

    public void Release()
    {
        Host.Backend.MouseButton(0, false);
        Host.Step(0);
    }

    public void PressEscape()
    {
        Host.Backend.KeyState(Key.Escape, true);
        Host.Step(0);
        Host.Backend.KeyState(Key.Escape, false);
        Host.Step(0);
    }

    public static string Text(string name) => LumdrixScript.TextOf(name);

    public double Reserved(string betId = LumdrixScript.BetId) =>
        Wallet.Reservations.Where(r => r.gameId == LumdrixScript.GameId && r.betId == betId).Sum(r => r.amount);

    public decimal ServerBalanceDecimal => (decimal)ServerBalance();

    /// <summary>Spins what is on the lines and waits for the reply (the reveal then runs).</summary>
    public void Spin()
    {
        Click("StartButton");
        SettleAll();
    }

    /// <summary>Lets the reveal run to its end.</summary>
    public void RevealToEnd()
    {
        for (int i = 0; i < 200 && Table.RevealRunning; i++) Advance(0.05, 0.05);
        Assert.False(Table.RevealRunning, "the reveal did not end");
    }

    /// <summary>Lets a count-up run to its end.</summary>
    public void CountUpToEnd()
    {
        for (int i = 0; i < 400 && Table.TakeCountingUp; i++) Advance(0.05, 0.05);
        Assert.False(Table.TakeCountingUp, "the count-up did not end");
    }
}
