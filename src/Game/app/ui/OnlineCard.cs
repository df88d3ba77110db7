/*
 * Puts together the online part of the options screen in one pass and keeps no state of its own.
 * Build creates the controls under the given root and adds an OnlineAccountView there. It then
 * stores references in two places: the name and link controls go to the OptionsScreenView, the
 * device and deletion controls to the account view. From then on clicks reach those two objects by
 * method name, and this class takes no further part. A second call on the same root would add a
 * second set and point the view's fields at it.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The options' online card (with the studio's server): the display name, the link code and the field for another
/// device's code, then "My devices" and "Delete my online data", whose panels open over the options screen.
/// </summary>
internal static class OnlineCard
{
    /// <summary>
    /// The string is looked up once, at the call, and does not change by itself afterwards. Fixed
    /// texts are therefore also handed to AppScreens.Keyed with their key.
    /// </summary>
    private static string L(string key, params object?[] p) => Talvoro.Localization.LocalizationManager.Instance.Localize(key, p);

    public static void Build(Transform root, OptionsScreenView view)
    {
        // Created before any button, because the device and deletion buttons below need it as
        // their click target.
        var account = root.GameObject.AddComponent<OnlineAccountView>();
        var card = UiKit.Panel(root, "OnlineCard", UiKit.Card, 48, shadow: true);
        card.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(900, 316), new Vector2(0, -522));
        InputField Field(string name, string placeholderKey, float y, int limit)
        {
            var field = UiBuilder.CreateInputField(card.Transform, name, L(placeholderKey), Color.FromHex("#EEF0FA"), UiKit.Ink, 40);
            field.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(540, 64), new Vector2(-150, y));
            field.CharacterLimit = limit;
            // The key goes on the placeholder, not on the field, whose own text belongs to the
            // player. A field without a placeholder is left as it is.
            if (field.Placeholder != null) AppScreens.Keyed(field.Placeholder, placeholderKey);
            return field;
        }
        // Takes the parent and the target as arguments because the card and both panels use it,
        // with clicks going to either the view or the account. The method is bound by name, so
        // callers pass nameof: renaming a handler then carries through or fails to compile.
        Button Action(Transform parent, string name, string key, Vector2 at, Vector2 size, Component target, string method, Color face, Color shade)
        {
            var b = AppScreens.Keyed(UiKit.BigButton(parent, name, L(key), face, shade, size, at, null, 38), key);
            ClickBinding.Bind(b.GameObject, target, method);
            return b;
        }
        // The size of the right-hand buttons. Centred on x = 290 they span 160 to 420, and the 540
        // wide fields centred on -150 span -420 to 120, which leaves 40 between. The rows at 110,
        // 38 and -34 are 72 apart, so 64 high controls leave 8.
        var side = new Vector2(260, 64);
        view.nameField = Field("NameField", "text.options.name_placeholder", 110, 16);
        Action(card.Transform, "SaveNameButton", "text.options.name_save", new Vector2(290, 110), side, view, nameof(OptionsScreenView.OnClickSaveName), UiKit.Purple, UiKit.PurpleShade);
        // Starts empty and has no key, since a code is not a translated text; the view gets the
        // reference to fill it.
        var code = UiKit.Label(card.Transform, "LinkCode", "", 38, UiKit.Ink, true);
        code.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(540, 64), new Vector2(-150, 38));
        view.linkCodeText = code;
        Action(card.Transform, "ShowLinkCodeButton", "text.options.link_show", new Vector2(290, 38), side, view, nameof(OptionsScreenView.OnClickShowLinkCode), UiKit.Purple, UiKit.PurpleShade);
        view.linkField = Field("LinkField", "text.options.link_placeholder", -34, 12);
        Action(card.Transform, "LinkButton", "text.options.link_use", new Vector2(290, -34), side, view, nameof(OptionsScreenView.OnClickLink), UiKit.Purple, UiKit.PurpleShade);
        var half = new Vector2(405, 60);
        Action(card.Transform, "DevicesButton", "text.options.devices", new Vector2(-212, -100), half, account, nameof(OnlineAccountView.OnClickDevices), UiKit.Teal, UiKit.TealShade);
        Action(card.Transform, "DeleteDataButton", "text.options.delete_data", new Vector2(212, -100), half, account, nameof(OnlineAccountView.OnClickDeleteData), UiKit.Pink, UiKit.PinkShade);
        var status = UiKit.Label(card.Transform, "OnlineStatus", "", 32, UiKit.Ink, false);
        status.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(820, 30), new Vector2(0, -140));
        view.onlineStatusText = status;
        // The view and the account write to the same label, so the later message replaces the
        // earlier one.
        account.statusText = status;

        // My devices: this one, then each other one with a button that signs it out.
        var devices = UiKit.Panel(root, "DevicesPanel", UiKit.Card, 48, shadow: true);
        devices.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(940, 1000), new Vector2(0, -100));
        AppScreens.Keyed(UiKit.Label(devices.Transform, "Title", L("text.options.devices"), 66, UiKit.Ink, true), "text.options.devices")
            .GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(860, 100), new Vector2(0, -80));
        var about = UiKit.Label(devices.Transform, "ThisDevice", "", 40, UiKit.Ink, false);
        about.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(860, 120), new Vector2(0, -200));
        account.devicesText = about;
        // One handler name per row, as the binding is given only a name and no row number. The
        // order matters: entry i must act on the device shown in row i.
        string[] revoke = [nameof(OnlineAccountView.OnClickRevoke0), nameof(OnlineAccountView.OnClickRevoke1), nameof(OnlineAccountView.OnClickRevoke2), nameof(OnlineAccountView.OnClickRevoke3)];
        // Rows must not exceed the four names above, or revoke[i] throws. The account's rowTexts
        // and rowButtons need room for as many.
        for (var i = 0; i < OnlineAccountView.Rows; i++)
        {
            // Counted down from the panel's top edge: row 0 is at -330, row 1 at -460, row 3 at
            // -720. Labels 110 high leave 20 between rows.
            var y = -330 - i * 130f;
            var row = UiKit.Label(devices.Transform, "Device" + i, "", 36, UiKit.Ink, false, TextAnchor.MiddleLeft);
            row.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(520, 110), new Vector2(-170, y));
            account.rowTexts[i] = row;
            var b = Action(devices.Transform, "Revoke" + i, "text.devices.revoke", new Vector2(260, y), new Vector2(300, 90), account, revoke[i], UiKit.Pink, UiKit.PinkShade);
            // Action takes no anchor, so the button is placed again with the label's top anchor;
            // only then does the same y put both on one line.
            b.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(300, 90), new Vector2(260, y));
            account.rowButtons[i] = b.GameObject;
        }
        Action(devices.Transform, "CloseDevices", "text.close", new Vector2(0, -410), new Vector2(400, 100), account, nameof(OnlineAccountView.OnClickCloseDevices), UiKit.Purple, UiKit.PurpleShade);
        // Hidden once filled; the account keeps the reference, through which the panel can be
        // shown again.
        devices.GameObject.SetActive(false);
        account.devicesPanel = devices.GameObject;

        // Delete my online data: what goes and what stays, then a choice.
        var delete = UiKit.Panel(root, "DeletePanel", UiKit.Card, 48, shadow: true);
        // A child of the root like the devices panel, so its position is relative to the screen's
        // root and not to the small card.
        delete.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(940, 620), new Vector2(0, -100));
        AppScreens.Keyed(UiKit.Label(delete.Transform, "Title", L("text.options.delete_data"), 60, UiKit.Ink, true), "text.options.delete_data")
            .GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(860, 100), new Vector2(0, -80));
        var warning = AppScreens.Keyed(UiKit.Label(delete.Transform, "Warning", L("text.delete.confirm"), 40, UiKit.Ink, false), "text.delete.confirm");
        warning.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(840, 260), new Vector2(0, 20));
        Action(delete.Transform, "ConfirmDelete", "text.delete.yes", new Vector2(-220, -220), new Vector2(380, 100), account, nameof(OnlineAccountView.OnClickConfirmDelete), UiKit.Pink, UiKit.PinkShade);
        Action(delete.Transform, "CancelDelete", "text.delete.keep", new Vector2(220, -220), new Vector2(380, 100), account, nameof(OnlineAccountView.OnClickCancelDelete), UiKit.Purple, UiKit.PurpleShade);
        delete.GameObject.SetActive(false);
        account.deletePanel = delete.GameObject;
    }
}
