/*
 * Checks the older roulette screen's scripts, the names table and the sound settings, with the
 * current table opened by the harness where one is needed. The first test builds the older
 * screen's objects itself and wires their fields by hand before it presses anything. The sound
 * test works on the opened table's own button and label.
 */
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Legacy.Roulette;

namespace Tarvel.Client.Tests.LegacyRoulette;

/// <summary>The older roulette screen's scripts, the member's names, the sound settings and the single sound player.</summary>
public sealed class RouletteScriptsTests
{
    [Fact]
    public void The_older_screens_chip_and_dozen_buttons_count_and_its_chip_objects_choose_whatever_the_table()
    {
        using var h = new RouletteHarness();
        h.Open();
        var screen = new GameObject("OlderScreen");
        var coins = screen.AddComponent<CoinSelection>();
        // The buttons follow the order of CoinSelection.Values, and the assignment below relies on
        // that: index 4 has to be the 100 chip.
        var buttons = CoinSelection.Values.Select(v => UIBuilder.Button(screen.Transform, "chip" + v, v.ToString())).ToArray();
        (coins.chipNo1Btn, coins.chipNo5Btn, coins.chipNo10Btn, coins.chipNo50Btn, coins.chipNo100Btn, coins.chipNo500Btn, coins.chipNo1000Btn, coins.chipNo5000Btn) =
            (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5], buttons[6], buttons[7]);
        coins.TotalValueText = TableKitText(screen);
        var grid = screen.AddComponent<Roulette_GridButtonScript>();
        grid.CS = coins;
        var chip50 = new GameObject("Chip50");
        chip50.AddComponent<ChipSelected>().chipData = h.Table.ChipOf(KeyFicha.Chip50);
        var clickable = UIBuilder.Button(chip50.Transform, "Chip50Button", "50");
        var chips = screen.AddComponent<Roulette_chipSelect>();
        chips.Chip50 = clickable.GameObject;
        clickable.GameObject.AddComponent<ChipSelected>().chipData = h.Table.ChipOf(KeyFicha.Chip50);
        h.Host.Step(0.02);
        // Pressing a chip selects its value and does not add up: two presses leave 100, and the
        // two BetButton calls then make 200.
        buttons[4].Press();
        buttons[4].Press();
        grid.BetButton();
        grid.BetButton();
        Assert.Equal(100, coins.currentBetValue);
        Assert.Equal("200", coins.TotalValueText.Text);
        // The table is closed here, yet pressing the older chip object must still change the
        // selected chip.
        h.Table.currentTableActive.Value = false;
        clickable.Press();
        Assert.Equal(KeyFicha.Chip50, h.Table.currentChipSelected!.chipkey);
    }

    private static TextRenderer TableKitText(GameObject parent) => Tarvel.Games.Shared.TableKit.Text(parent, "Total", System.Numerics.Vector3.Zero, 0.2f, Color.White, 1);

    [Fact]
    public void The_members_names_table_holds_its_19_names()
    {
        // 17 of the 19 entries have their own name as value; the first entry and OnTest are the
        // exceptions. The check on the first entry also depends on the table's order.
        var names = RouletteScripts.Utility.Events.All;
        Assert.Equal(19, names.Count);
        Assert.Equal(("IS_INVALID_USER", "401"), (names.Keys.First(), names.Values.First()));
        Assert.Equal("test", names["OnTest"]);
        Assert.All(names.Where(n => n.Key is not "IS_INVALID_USER" and not "OnTest"), n => Assert.Equal(n.Key, n.Value));
    }

    [Fact]
    public void The_music_button_turns_the_music_and_its_icon_and_a_second_sound_player_stays_out_of_charge()
    {
        using var h = new RouletteHarness();
        h.Open();
        var music = h.Find<GameMusicInput>("MusicButton");
        var label = h.Find<TextRenderer>("MusicTxt");
        Assert.Equal("MUSIC ON", label.Text);
        music.Press();
        Assert.False(h.Assets.gameSound.isMusicOn.Value);
        Assert.Equal("MUSIC OFF", label.Text);
        var first = PlayerSound.Instance;
        new GameObject("SecondSound").AddComponent<PlayerSound>();
        h.Host.Step(0.02);
        Assert.Same(first, PlayerSound.Instance);
        // The log entry is compared as a whole, so wording and spelling here must match the logged
        // message letter for letter.
        Assert.Contains("[Singleton] Trying to instantiate a sceond instance of a singleton class.", h.Logs.Messages);
        h.Host.Step(0.3);
        music.Press();
        Assert.True(h.Assets.gameSound.isMusicOn.Value);
    }
}
