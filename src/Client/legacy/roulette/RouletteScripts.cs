/*
 * Holds the button handlers of an older roulette screen, which work on two separate pieces of
 * state. CoinSelection remembers the value of the last chip button pressed, and
 * Roulette_GridButtonScript.BetButton adds that value to CoinSelection's running total and shows
 * it. Roulette_chipSelect instead writes the clicked chip into the shared CharacterTable.
 * Roulette_GameManager writes its balance to the text once, at Start, and no bet made here changes
 * it.
 */
using System.Globalization;
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace Tarvel.Legacy.Roulette
{
    /// <summary>Chip buttons of the older roulette screen: each sets the bet value it stands for.</summary>
    public sealed class CoinSelection : Behaviour
    {
        public static readonly int[] Values = [1, 5, 10, 50, 100, 500, 1000, 5000];
        public int currentBetValue, TotalBetValue;
        public Button? chipNo1Btn, chipNo5Btn, chipNo10Btn, chipNo50Btn, chipNo100Btn, chipNo500Btn, chipNo1000Btn, chipNo5000Btn;
        public TextRenderer? TotalValueText;

        protected override void Start()
        {
            // The order must match Values, since the loop pairs the two by index: i = 3 ties
            // chipNo50Btn to 50. A ninth button without a ninth value would make Values[i] throw.
            var buttons = new[] { chipNo1Btn, chipNo5Btn, chipNo10Btn, chipNo50Btn, chipNo100Btn, chipNo500Btn, chipNo1000Btn, chipNo5000Btn };
            for (int i = 0; i < buttons.Length; i++)
            {
                // Copied inside the loop so that each listener keeps its own amount; a listener
                // reading i would find 8 once the loop is over.
                int value = Values[i];
                buttons[i]?.OnClick.AddListener(() =>
                {
                    currentBetValue = value;
                    Log.Info(value.ToString(CultureInfo.InvariantCulture));
                });
            }
        }
    }

    /// <summary>Dozen buttons of the older screen: each shows its mark.</summary>
    public sealed class Roulette_GridButtonScript : Behaviour
    {
        public CoinSelection? CS;
        public Button? First_12, Second_12, Third_12;
        public GameObject? F12Selected, S12Selected, T12Selected;

        protected override void Start()
        {
            First_12?.OnClick.AddListener(() => F12Selected?.SetActive(true));
            Second_12?.OnClick.AddListener(() => S12Selected?.SetActive(true));
            Third_12?.OnClick.AddListener(() => T12Selected?.SetActive(true));
        }

        public void BetButton()
        {
            if (CS == null) return;
            // Each call adds the selected value again: two calls with 50 selected raise a total of
            // 0 to 100.
            CS.TotalBetValue += CS.currentBetValue;
            if (CS.TotalValueText != null) CS.TotalValueText.Text = CS.TotalBetValue.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The older screen's balance text.</summary>
    public sealed class Roulette_GameManager : Behaviour
    {
        public int balance = 10000;
        public TextRenderer? BalanceTxt;

        protected override void Start()
        {
            if (BalanceTxt != null) BalanceTxt.Text = balance.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Chip objects of the older screen: a click chooses the framework's chip, whatever the table's state.</summary>
    public sealed class Roulette_chipSelect : Behaviour
    {
        public GameObject? Chip1, Chip5, Chip10, Chip50, Chip100, Chip500, Chip1000, Chip5000;
        public CharacterTable CharacterTable = RouletteAssets.Current.characterTable;

        protected override void Start()
        {
            foreach (var go in new[] { Chip1, Chip5, Chip10, Chip50, Chip100, Chip500, Chip1000, Chip5000 })
            {
                if (go == null) continue;
                var button = go.GetComponent<Button>();
                // The component is looked up once, but its chipData is read at click time, so data
                // filled in later still counts.
                var chip = go.GetComponent<ChipSelected>();
                button?.OnClick.AddListener(() =>
                {
                    if (chip?.chipData != null) CharacterTable.currentChipSelected = chip.chipData;
                });
            }
        }
    }
}
