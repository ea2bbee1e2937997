/*
 * Each header button calls Show with its tab and a header index, and Show hides the other tabs
 * before it activates the chosen one. No field records the selection: ActiveTab works it out from
 * which tab object is active. Update rewrites the balance label from the shared balance, so a
 * balance change needs no call here.
 */
using System.Globalization;
using Tarvel.Engine.UI;
using Tarvel.Engine;

namespace Tarvel.Account;

/// <summary>
/// The account panel of the lobby: switches between its five tabs, highlights the chosen tab's
/// header and shows the wallet balance.
/// </summary>
public sealed class MyAccountScript : Behaviour
{
    public static readonly Color SelectedHeaderColor = new(1f, 235 / 255f, 4 / 255f, 1f);

    public GameObject? PointTransferScreen, ReceivablesScreen, TransferablesScreen, ChangePasswordScreen, ChangePinScreen;
    public Label? balance;
    public List<Label> headers = [];
    public List<Label> buttonstext = [];

    protected override void Update()
    {
        if (balance != null) balance.Text = TarvelGlobals.Balance.ToString("F2", CultureInfo.InvariantCulture);
    }

    public void OnClickPointTransferScreen() => Show(PointTransferScreen, 0);
    public void OnClickReceivablesScreen() => Show(ReceivablesScreen, 1);
    public void OnClickTransferablesScreen() => Show(TransferablesScreen, 2);
    public void OnClickChangePasswordScreen() => Show(ChangePasswordScreen, 3);
    /// <summary>
    /// Index -1 skips changecolor, so the headers keep the colours they had.
    /// </summary>
    public void OnClickChangePinScreen() => Show(ChangePinScreen, -1);

    private void Show(GameObject? tab, int header)
    {
        // The chosen tab is skipped, so pressing its header again does not disable it and cut
        // short a send in progress.
        foreach (var t in new[] { PointTransferScreen, ReceivablesScreen, TransferablesScreen, ChangePasswordScreen, ChangePinScreen })
            if (t.IsAlive() && !ReferenceEquals(t, tab)) t!.SetActive(false);
        if (tab.IsAlive()) tab!.SetActive(true);
        if (header >= 0) changecolor(header);
    }

    /// <summary>
    /// An index past the list, such as 7 of 4, turns all headers white.
    /// </summary>
    public void changecolor(int selected)
    {
        for (int i = 0; i < headers.Count; i++)
            if (headers[i] != null) headers[i].Color = i == selected ? SelectedHeaderColor : Color.White;
    }

    /// <summary>The tab shown now (tests and the drawer).</summary>
    public GameObject? ActiveTab =>
        new[] { PointTransferScreen, ReceivablesScreen, TransferablesScreen, ChangePasswordScreen, ChangePinScreen }
            .FirstOrDefault(t => t.IsAlive() && t!.ActiveSelf);
}
