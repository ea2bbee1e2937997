using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Legacy.Roulette;

namespace Tarvel.App.Tests;

/// <summary>
/// The older single-player roulette in a real window: one round on a hand-stepped clock with a scripted draw, with
/// screenshots while betting (chips on a number, a dozen and red), while the wheel spins, and of the result panel.
/// </summary>
[Collection("Window")]
public class LegacyRouletteScreenshotTests
{
    private const int Width = WindowTable.Width, Height = WindowTable.Height;

    private sealed class Scripted(params int[] values) : IRouletteRandom
    {
        private int next;
        public int Range(int min, int maxExclusive) => values[next++ % values.Length];
    }

    [Fact]
    public async Task The_practice_table_while_betting_spinning_and_at_the_result()
    {
        await using var t = await WindowTable.StartAsync("tarvel-legacy-roulette-shots", _ => { });
        var data = Path.Combine(Path.GetTempPath(), "tarvel-legacy-roulette-shots", Guid.NewGuid().ToString("N"));
        t.OnDispose(() => { try { Directory.Delete(data, true); } catch (IOException) { } });
        t.Open(engine =>
        {
            ArtLibrary.Install(engine.Resources, ArtMode.Painted);
            engine.Scenes.Register(RouletteScenes.Game, RouletteSceneBuilder.BuildGame);
            engine.Scenes.Register(RouletteScenes.Reward, RouletteSceneBuilder.BuildReward);
            RouletteAssets.DataFolder = data;
            RouletteAssets.Random = new Scripted(17);
        });
        SceneManager.LoadScene(RouletteScenes.Game);
        Assert.True(t.Pump(() => Tarvel.Legacy.Roulette.Managers.GameManager.Instance != null));
        var manager = Tarvel.Legacy.Roulette.Managers.GameManager.Instance!;
        // The start looks for the saved table on a worker task; the table opens 3 s after.
        for (int i = 0; i < 200 && !manager.Opened; i++)
        {
            t.Pump(() => false, 5);
            t.AdvanceClient(0.1);
        }
        Assert.True(manager.Opened, "the table did not open");
        var table = RouletteAssets.Current.characterTable;
        var selector = EngineObject.FindObjectOfType<ChipSelectInput>()!;
        void Stake(KeyFicha chip, string field)
        {
            Assert.True(selector.Choose(GameObject.FindInActiveScene("Select_" + chip)!.GetComponent<ChipSelected>()!));
            Assert.True(GameObject.FindInActiveScene(field)!.GetComponent<ButtonTableInput>()!.Click());
        }
        Stake(KeyFicha.Chip10, "Pleno_17");
        Stake(KeyFicha.Chip10, "Pleno_17");
        Stake(KeyFicha.Chip50, "Dozen_2");
        Stake(KeyFicha.Chip100, "Red");
        Stake(KeyFicha.Chip5, "Column_3");
        t.AdvanceClient(0.5);
        Assert.Equal(175, table.characterMoney.characterBet.Value);
        var betting = PngImage.Load(t.Shot("legacy-roulette-betting.png"));

        // The countdown ends, the wheel program runs: 8 s in, the ball still runs round.
        t.AdvanceClient(RouletteTimer.BettingSeconds + 8, 0.05);
        Assert.False(table.currentTableActive.Value);
        var spinning = PngImage.Load(t.Shot("legacy-roulette-spinning.png"));

        // 17 wins the straight (2 × 360), the second dozen (150) and loses red and the column: 870 back.
        t.AdvanceClient(20.3 - 8 + PlayTurnCmd.PaymentDelay + 0.3, 0.05);
        Assert.Equal(870 - 175, table.characterMoney.currentPayment.Value);
        var result = PngImage.Load(t.Shot("legacy-roulette-result.png"));
        Assert.Equal(10000 - 175 + 870, table.characterMoney.characterMoney.Value);

        foreach (var png in new[] { betting, spinning, result })
        {
            Assert.Equal((Width, Height), (png.Width, png.Height));
            Assert.True(WindowTable.Colours(png) > 200, "too few colours");
            // The wheel's red pockets on the left.
            Assert.True(CountIn(png, (20, 130), (420, 520), (r, g, b) => r > 150 && g < 60 && b < 60) > 300, "no wheel");
        }
        // While betting the rack's chips and the buttons show below the layout; while spinning they are put away.
        static bool Blue(byte r, byte g, byte b) => b > 150 && r < 90;
        Assert.True(CountIn(betting, (460, 640), (1160, 690), Blue) > 100, "no buttons while betting");
        Assert.True(CountIn(spinning, (460, 640), (1160, 690), Blue) < 20, "the buttons show during the spin");
        // The result panel's win in light green over the layout.
        Assert.True(CountIn(result, (620, 230), (970, 380), (r, g, b) => g > 230 && r > 150 && r < 200 && b < 160) > 100, "no win on the result panel");
    }

    private static int CountIn(PngImage png, (int X, int Y) from, (int X, int Y) to, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, from.Y); y <= Math.Min(png.Height - 1, to.Y); y += 2)
            for (int x = Math.Max(0, from.X); x <= Math.Min(png.Width - 1, to.X); x += 2)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (test(r, g, b)) n++;
            }
        return n;
    }
}
