using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Legacy.Roulette;
using Manager = Tarvel.Legacy.Roulette.Managers.GameManager;

namespace Tarvel.Client.Tests.LegacyRoulette;

/// <summary>A random source that hands out the values it was given, in turn.</summary>
public sealed class ScriptedRandom(params int[] values) : IRouletteRandom
{
    private int next;
    public int Range(int min, int maxExclusive)
    {
        int v = values[next++ % values.Length];
        Assert.InRange(v, min, maxExclusive - 1);
        return v;
    }
}

/// <summary>
/// The older roulette headless: an engine on a hand-stepped clock, a temporary data folder, a scripted random source,
/// the scene "Game" loaded and opened for bets. The waits of the table are stepped by <see cref="Advance"/>; the start's
/// look for the saved file runs on a worker task, which <see cref="Open"/> waits for.
/// </summary>
public sealed class RouletteHarness : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string DataFolder;
    public readonly LogCapture Logs;
    public readonly MemoryPreferences Prefs = new();

    public RouletteHarness(params int[] draws)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { Preferences = Prefs });
        Logs = Log.Capture();
        DataFolder = Path.Combine(Path.GetTempPath(), "tarvel-legacy-roulette", Guid.NewGuid().ToString("N"));
        Host.RegisterScene("Blank", _ => new GameObject("Camera").AddComponent<Camera>());
        Host.RegisterScene(RouletteScenes.Lobby, _ => new GameObject("LobbyCamera").AddComponent<Camera>());
        Host.RegisterScene(RouletteScenes.Game, RouletteSceneBuilder.BuildGame);
        Host.RegisterScene(RouletteScenes.Reward, RouletteSceneBuilder.BuildReward);
        Host.Boot("Blank");
        RouletteAssets.DataFolder = DataFolder;
        RouletteAssets.Random = new ScriptedRandom(draws.Length == 0 ? [17] : draws);
        Clock = 0;
        RewardClock.Source = () => RewardTicks + (long)(Time.RealtimeSinceStartup * TimeSpan.TicksPerSecond);
    }

    /// <summary>The reward's local clock at real time 0 (tests turn it).</summary>
    public long RewardTicks = new DateTime(2026, 12, 28, 9, 0, 0).Ticks;

    public double Clock;

    public RouletteAssets Assets => RouletteAssets.Current;
    public CharacterTable Table => Assets.characterTable;
    public CharacterMoney Money => Table.characterMoney;
    public Manager Manager => Manager.Instance ?? throw new InvalidOperationException("no manager");
    public string SavePath => Path.Combine(DataFolder, "Saves", SaveRoundGateway.FILE_NAME);

    /// <summary>Loads "Game" and steps until bets are open.</summary>
    public void Open()
    {
        SceneManager.LoadScene(RouletteScenes.Game);
        Host.Step(0.02);
        // Short frames: the look for the saved file runs on a worker task, which a loaded machine may start late; the
        // table's clock should not run far ahead of it meanwhile.
        StepUntil(() => Manager.Instance is { Opened: true }, 10, frame: 0.005);
    }

    /// <summary>Steps the clock in frames until the condition holds, with short real waits for the worker task.</summary>
    public void StepUntil(Func<bool> done, double maxSeconds, double frame = 0.05)
    {
        var until = Environment.TickCount64 + 30_000;
        double left = maxSeconds;
        while (!done())
        {
            if (left <= 0 || Environment.TickCount64 > until) Assert.Fail("not reached in " + maxSeconds + " s: " + string.Join("\n", Logs.Messages.TakeLast(15)));
            Host.Step(frame);
            left -= frame;
            if (!done()) Thread.Sleep(1);
        }
    }

    public void Advance(double seconds, double frame = 0.05)
    {
        for (double left = seconds; left > 1e-9; left -= frame) Host.Step(Math.Min(frame, left));
    }

    public ButtonTableInput Field(string name) => GameObject.FindInActiveScene(name)!.GetComponent<ButtonTableInput>()!;

    public void Choose(KeyFicha chip) => Assert.True(EngineObject.FindObjectOfType<ChipSelectInput>()!.Choose(GameObject.FindInActiveScene("Select_" + chip)!.GetComponent<ChipSelected>()!));

    /// <summary>Chooses the chip and taps the field once; one frame runs (a refused chip goes at its end).</summary>
    public void Stake(KeyFicha chip, string field)
    {
        Choose(chip);
        Field(field).Click();
        Host.Step(0.01);
    }

    public T Find<T>(string name) where T : Component => GameObject.FindInActiveScene(name)!.GetComponent<T>()!;

    public string SavedText => File.ReadAllText(SavePath);

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
