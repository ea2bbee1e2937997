/*
 * Checks what the table's controls look like by comparing the sprites they show with the table's
 * own sprite fields. The tests set up a state, move the clock in steps as long as one blink or one
 * loader frame, and read the looks after each step. Look does the reading by control name. The
 * last test needs no harness and checks the arithmetic that cuts loader frames and numbers cards.
 */
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Games.SevenUpDownCards;

namespace Tarvel.Client.Tests.SevenUpDown;

/// <summary>The controls' looks: chips and action plaques by the table's state, the blinking, the overlay's layout.</summary>
public sealed class PresentationTests
{
    private static Sprite? Look(SudCardGameController table, string name) => table.SpriteOf(name);

    /// <summary>
    /// Blinking invites a first chip, so it has to stop as soon as there is a stake. Sampling over
    /// several steps matters in both halves: a single look could not tell a blinking chip from a
    /// still one.
    /// </summary>
    [Fact]
    public async Task Chips_blink_while_nothing_is_staked_and_a_stake_marks_its_chip()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        h.Advance(1.0);
        // No stake, betting open: the chips alternate between glow and normal every 0.32 s.
        var seen = new HashSet<Sprite?>();
        for (int i = 0; i < 6; i++)
        {
            // Total time and frame step are both one glow step, so each pass lands one blink later
            // and six passes see each look several times.
            h.Advance(SudCardGameController.GlowStepSeconds, SudCardGameController.GlowStepSeconds);
            seen.Add(Look(table, "bet_5"));
        }
        // The sets are compared by content, so a third look among the samples would fail as surely
        // as one of the two not turning up.
        Assert.Equal(new HashSet<Sprite?> { table.chipGlowSprite, table.chipNormalSprite }, seen);

        table.AddChip(2);
        h.Advance(1.0);
        for (int i = 0; i < 3; i++)
        {
            h.Advance(SudCardGameController.GlowStepSeconds, SudCardGameController.GlowStepSeconds);
            // The staked chip reads as chosen (lifted in its halo), never grey like a chip that cannot be played.
            Assert.NotNull(table.chipSelectedSprite);
            Assert.Equal(table.chipSelectedSprite, Look(table, "bet_50"));
            // Over three glow steps the other chips keep their normal look, which shows that the
            // blinking has ended and is not just caught in its dark half.
            Assert.All(new[] { "bet_1", "bet_5", "bet_100", "bet_500", "bet_1000" }, n => Assert.Equal(table.chipNormalSprite, Look(table, n)));
        }
    }

    /// <summary>
    /// A stake of 50 is placed by the take action, and its plaque must hold the selected look
    /// through several glow steps while up and down stay normal.
    /// </summary>
    [Fact]
    public async Task The_accepted_choice_stays_selected_for_the_rest_of_the_play()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        table.AddChip(2);
        table.TakeOrConfirm();
        Assert.True(h.PumpUntil(() => table.WagerAccepted && !table.CommandPending));
        // The choice is the state's, pushed after the acceptance: on a busy machine it can come a few frames later.
        Assert.True(h.PumpUntil(() => table.AcceptedBetChoice() == "take"), "no state with the accepted choice");
        for (int i = 0; i < 3; i++)
        {
            h.Advance(SudCardGameController.GlowStepSeconds, SudCardGameController.GlowStepSeconds);
            Assert.Equal(table.actionSelectedSprite, Look(table, "take-wager-btn"));
            Assert.Equal(table.actionNormalSprite, Look(table, "up-wager-btn"));
            Assert.Equal(table.actionNormalSprite, Look(table, "down-wager-btn"));
        }
        Assert.Equal("take", table.AcceptedBetChoice());
    }

    /// <summary>
    /// ShowOverlay takes the text, whether the loader turns and whether the overlay shows. A single
    /// line without the loader is centred in the larger type; two lines beside the loader are
    /// smaller, set to the left and moved over.
    /// </summary>
    [Fact]
    public async Task The_overlay_sets_one_line_centred_and_two_lines_to_the_left()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        var text = GameObject.FindInActiveScene("connection-overlay-text")!.GetComponent<Label>()!;
        table.ShowOverlay("Connection unavailable", false, true);
        Assert.Equal((54f, TextAnchor.MiddleCenter), (text.FontSize, text.Alignment));
        Assert.Equal(new System.Numerics.Vector2(35, 35), text.RectTransform.AnchoredPosition);
        Assert.False(GameObject.FindInActiveScene("connection-loader")!.ActiveSelf);
        table.ShowOverlay("Next round\nsoon", true, true);
        Assert.Equal((46f, TextAnchor.MiddleLeft), (text.FontSize, text.Alignment));
        Assert.Equal(new System.Numerics.Vector2(105, 25), text.RectTransform.AnchoredPosition);
        Assert.True(GameObject.FindInActiveScene("connection-loader")!.ActiveSelf);
        // The loader steps through its eight frames.
        var loader = GameObject.FindInActiveScene("connection-loader")!.GetComponent<Image>()!;
        var frames = new HashSet<Sprite?>();
        // Ten passes for eight frames leave two to spare. The extra millisecond makes each pass
        // overrun the frame time, so rounding cannot hold a frame back.
        for (int i = 0; i < 10; i++)
        {
            h.Advance(SudCardGameController.LoaderStepSeconds + 0.001, SudCardGameController.LoaderStepSeconds + 0.001);
            frames.Add(loader.Sprite);
        }
        Assert.Equal(8, frames.Count);
        Assert.All(frames, f => Assert.Contains(f, table.loaderFrames));
        table.ShowOverlay("", false, false);
        Assert.False(table.OverlayVisible);
    }

    /// <summary>
    /// The source measures y from the bottom of a picture 128 high, the sprite rectangle from its
    /// top. The new y is 128 − y − 56: 13 becomes 59, and 71 becomes 1.
    /// </summary>
    [Fact]
    public void Loader_frames_measured_from_the_bottom_become_top_down_sprite_rectangles()
    {
        Assert.Equal(new Rect(178, 128 - 13 - 56, 57, 56), SevenUpDownArt.LoaderFrameRect(178, 13));
        Assert.Equal(new Rect(1, 1, 57, 56), SevenUpDownArt.LoaderFrameRect(1, 71));
        // The card painter numbers suits its own way: face 0 is the ace of spades, 13 the ace of hearts.
        Assert.Equal(Tarvel.Engine.Art.Suit.Spades, Tarvel.Engine.Art.ArtLayout.SuitOfCard(SevenUpDownArt.PainterId(0)));
        Assert.Equal(Tarvel.Engine.Art.Suit.Hearts, Tarvel.Engine.Art.ArtLayout.SuitOfCard(SevenUpDownArt.PainterId(13)));
        Assert.Equal(Tarvel.Engine.Art.Suit.Diamonds, Tarvel.Engine.Art.ArtLayout.SuitOfCard(SevenUpDownArt.PainterId(26)));
        Assert.Equal(Tarvel.Engine.Art.Suit.Clubs, Tarvel.Engine.Art.ArtLayout.SuitOfCard(SevenUpDownArt.PainterId(51)));
        // Ranks count from zero here: face 51 is the last club, 39 + 12, so its rank is 12.
        Assert.Equal(12, Tarvel.Engine.Art.ArtLayout.RankOfCard(SevenUpDownArt.PainterId(51)));
    }
}
