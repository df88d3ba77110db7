/*
 * Lists the player's signed-in machines, signs one out, and deletes the online data, all through
 * the server client; with another kind of client these requests do nothing. A click sends a
 * request and its answer arrives in a callback, which updates the panels or writes a status line.
 * The devices last listed are kept in a field, because the sign-out buttons know only their row
 * number. Opening the devices panel therefore has to come before a sign-out.
 */
using System.Globalization;
using Quorrin.Online;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The online part of the options' account: the machines signed in as this player (each other one can be signed
/// out) and deleting the player's online data, after a confirmation. Both panels open over the options screen.
/// </summary>
public sealed class OnlineAccountView : Behaviour
{
    /// <summary>The other machines one panel lists (a player has a few; more are counted, not listed).</summary>
    public const int Rows = 4;

    public GameObject? devicesPanel, deletePanel;
    public Text? devicesText, statusText;
    public Text?[] rowTexts = new Text?[Rows];
    public GameObject?[] rowButtons = new GameObject?[Rows];
    /// <summary>
    /// Entry i is the device drawn in row i; Show replaces the list and Revoke reads it, so both
    /// must use the same order.
    /// </summary>
    private IReadOnlyList<ServerGameServices.Device> shown = [];

    private static string L(string key, params object?[] p) => Talvoro.Localization.LocalizationManager.Instance.Localize(key, p);

    private void Status(string text)
    {
        if (statusText != null) statusText.Content = text;
    }

    public void OnClickDevices()
    {
        if (GameServices.Client is not ServerGameServices server) return;
        server.LoadDevices((devices, error) =>
        {
            // The answer may come after this view was destroyed, so each callback checks IsAlive
            // before touching the UI.
            if (!IsAlive) return;
            if (devices == null) { Log.Warning("OnlineAccountView - the devices cannot be listed: " + error); Status(L("text.options.offline")); return; }
            Show(devices);
            Open(devicesPanel);
        });
    }

    private void Show(IReadOnlyList<ServerGameServices.Device> devices)
    {
        var culture = Talvoro.Localization.LocalizationManager.Instance.GetCultureInfo();
        // An unset date shows as "?"; others are turned from UTC into the local day, in the format
        // of the game's language.
        string Day(DateTime utc) => utc == default ? "?" : utc.ToLocalTime().ToString("d", culture);
        var others = devices.Where(d => !d.Current).ToList();
        shown = others.Take(Rows).ToList();
        var mine = devices.FirstOrDefault(d => d.Current);
        // With 6 other machines, 4 get a row and the text adds that 2 more exist; with none, it
        // says so instead.
        if (devicesText != null)
            devicesText.Content = L("text.devices.this", mine == null ? "?" : Day(mine.SinceUtc))
                + (others.Count == 0 ? "\n" + L("text.devices.none") : others.Count > Rows ? "\n" + L("text.devices.more", (others.Count - Rows).ToString(culture)) : "");
        // All rows are rewritten each time, so a row left over from a longer list loses its text
        // and button.
        for (var i = 0; i < Rows; i++)
        {
            var device = i < shown.Count ? shown[i] : null;
            rowButtons[i]?.SetActive(device != null);
            if (rowTexts[i] is { } t) t.Content = device == null ? "" : L("text.devices.row", Day(device.SinceUtc), Day(device.LastUsedUtc));
        }
    }

    public void OnClickRevoke0() => Revoke(0);
    public void OnClickRevoke1() => Revoke(1);
    public void OnClickRevoke2() => Revoke(2);
    public void OnClickRevoke3() => Revoke(3);

    private void Revoke(int row)
    {
        // A row without a listed device is ignored, which also covers a click before any list was
        // loaded.
        if (GameServices.Client is not ServerGameServices server || row >= shown.Count) return;
        server.RevokeDevice(shown[row].Id, (ok, error) =>
        {
            if (!IsAlive) return;
            if (!ok) { Log.Warning("OnlineAccountView - the device was not signed out: " + error); Status(L("text.options.offline")); return; }
            Status(L("text.devices.revoked"));
            // The list is requested again, so the rows and the count come from the server's new
            // answer rather than a local removal.
            OnClickDevices();
        });
    }

    public void OnClickCloseDevices() => devicesPanel?.SetActive(false);

    public void OnClickDeleteData() => Open(deletePanel);

    /// <summary>A panel opens over everything else on the screen.</summary>
    private static void Open(GameObject? panel)
    {
        if (panel == null) return;
        // Later siblings are drawn on top, so the panel is moved last before it is shown.
        panel.Transform.SetAsLastSibling();
        panel.SetActive(true);
    }

    public void OnClickCancelDelete() => deletePanel?.SetActive(false);

    public void OnClickConfirmDelete()
    {
        if (GameServices.Client is not ServerGameServices server) return;
        server.DeleteOnlineData((ok, error) =>
        {
            if (!IsAlive) return;
            // The panel closes on success and on failure alike, and the status line tells which it
            // was.
            deletePanel?.SetActive(false);
            if (!ok) { Log.Warning("OnlineAccountView - the online data was not deleted: " + error); Status(L("text.options.offline")); return; }
            Status(L("text.delete.done"));
        });
    }
}
