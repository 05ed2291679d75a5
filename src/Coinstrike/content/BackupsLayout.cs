/*
 * Builds the dialog that lists save backups and asks before one is restored. Build creates one
 * BackupsMenu, hangs two pages on the same card (the list, and a confirmation that starts
 * inactive), and stores in the menu the pages, rows and labels it will work with later. Taps reach
 * the menu through the handlers bound here, and the settings button opens it. Positions are given
 * in canvas coordinates, even for nodes nested inside the card or a row.
 */
using Coinstrike.Platform;
using Coinstrike.Screens;

using static Coinstrike.Content.UiBuild;

namespace Coinstrike.Content;

/// <summary>The backups dialog on the 1080 × 1920 canvas and its button in the settings panel.</summary>
public static class BackupsLayout
{
    /// <summary>
    /// Follows the number of backups kept, so each has a plate. Rows start at 500 and step by 96:
    /// ten end at 1450, above the OK button at 1500, but an eleventh would end at 1546 and run into
    /// it.
    /// </summary>
    public const int Rows = SaveBackups.Keep;
    private const float CardX = 80, CardY = 300, CardW = 920, CardH = 1340;
    private const float RowX = 120, RowW = 840, RowTop = 500, RowStep = 96, RowH = 86;

    private static readonly Color Gold = Color.FromHex("#FFD54F");
    private static readonly Color Purple = Color.FromHex("#3A2A5C");

    public static BackupsMenu Build(Engine engine, Transform hud, Transform settings)
    {
        // The root covers the whole canvas and starts inactive. Its dim image is a raycast target,
        // so taps beside the card land on it and not on the screen beneath.
        var dialog = Node(engine, hud, "Backups", 0, 0, HudLayout.Width, HudLayout.Height, active: false);
        dialog.AddComponent(new Image { color = Color.black.WithAlpha(0.62f), cornerRadius = 0, raycastTarget = true });
        var card = HudLayout.Plate(engine, dialog.transform, "BackupsCard", CardX, CardY, CardW, CardH, Color.FromHex("#2B1D4A"), Color.white.WithAlpha(0.3f), 48).transform;
        // The menu must exist before the first button, because the handlers are bound to this
        // instance.
        var menu = dialog.AddComponent(new BackupsMenu());
        HudLayout.ButtonAt(engine, card, "BackupsClose", CardX + CardW - 120, CardY + 20, 100, 100, "ui/cross-mark", menu.BT_Close);

        // The list: newest first, one plate per backup.
        var list = Node(engine, card, "BackupsList", CardX, CardY, CardW, CardH);
        menu.listPage = list;
        Caption(engine, list.transform, "BackupsTitle", 160, CardY + 30, 760, 90, "backups", 64, Gold);
        Caption(engine, list.transform, "BackupsHint", 130, CardY + 124, 820, 60, "backups_hint", 34, Color.white.WithAlpha(0.8f));
        menu.rows = new BackupsMenu.Row[Rows];
        for (int i = 0; i < Rows; i++)
        {
            float y = RowTop + i * RowStep;
            // A for loop has a single i shared by its lambdas, so without this copy each row would
            // pass the final value, Rows, to BT_Choose.
            int index = i;
            var plate = HudLayout.Plate(engine, list.transform, "BackupRow" + i, RowX, y, RowW, RowH,
                Color.FromHex("#1A1030").WithAlpha(0.9f), (i == 0 ? Gold : Color.white).WithAlpha(i == 0 ? 0.6f : 0.2f), RowH / 2);
            plate.gameObject.AddComponent<Button>().AddListener(() => menu.BT_Choose(index));
            var row = new BackupsMenu.Row { root = plate.gameObject };
            row.date = Text(engine, plate.transform, "BackupDate" + i, RowX + 36, y, 360, RowH, "", 36, TextAlign.Left);
            // The offset of 17 centres a 52 high icon in the 86 high row: (86 - 52) / 2.
            Picture(engine, plate.transform, "BackupLevelIcon" + i, RowX + 408, y + 17, 52, 52, "ui/crossed-swords");
            row.level = Text(engine, plate.transform, "BackupLevel" + i, RowX + 466, y, 170, RowH, "", 32, TextAlign.Left);
            Picture(engine, plate.transform, "BackupCoin" + i, RowX + 640, y + 17, 52, 52, "money/coin");
            row.money = Text(engine, plate.transform, "BackupMoney" + i, RowX + 698, y, 130, RowH, "", 36, TextAlign.Left);
            row.money.color = Gold;
            menu.rows[i] = row;
        }
        // Takes the same area as the middle rows, from 760 to 1080, so it is meant to be seen only
        // when the rows are not; the menu holds both to switch them.
        var empty = Node(engine, list.transform, "BackupsEmpty", RowX, 760, RowW, 320);
        Picture(engine, empty.transform, "BackupsEmptyIcon", 470, 760, 140, 140, "ui/hourglass-done");
        var none = Caption(engine, empty.transform, "BackupsNone", RowX + 20, 920, RowW - 40, 160, "backups_none", 38);
        none.wrap = true;
        menu.empty = empty;
        HudLayout.TextButton(engine, list.transform, "BackupsOK", 390, CardY + CardH - 140, 300, 100, "ok", Color.FromHex("#2E7D32"), menu.BT_Close);

        // The confirmation: what comes back, and that the game of now is kept.
        var confirm = Node(engine, card, "BackupsConfirm", CardX, CardY, CardW, CardH, active: false);
        // Same rectangle as the list page, so only one of the two should be active at a time.
        menu.confirmPage = confirm;
        Picture(engine, confirm.transform, "BackupConfirmIcon", 440, 470, 200, 200, "ui/hourglass-done");
        var ask = Caption(engine, confirm.transform, "BackupConfirmTitle", 130, 700, 820, 150, "backup_confirm_title", 58, Gold);
        ask.wrap = true;
        var detail = HudLayout.Plate(engine, confirm.transform, "BackupConfirmPlate", 160, 880, 760, 200, Color.FromHex("#1A1030").WithAlpha(0.9f), Gold.WithAlpha(0.45f), 40).transform;
        menu.confirmDate = Text(engine, detail, "BackupConfirmDate", 180, 892, 720, 80, "", 46);
        Picture(engine, detail, "BackupConfirmLevelIcon", 200, 990, 64, 64, "ui/crossed-swords");
        menu.confirmLevel = Text(engine, detail, "BackupConfirmLevel", 272, 980, 300, 84, "", 40, TextAlign.Left);
        Picture(engine, detail, "BackupConfirmCoin", 590, 990, 64, 64, "money/coin");
        menu.confirmMoney = Text(engine, detail, "BackupConfirmMoney", 662, 980, 240, 84, "", 44, TextAlign.Left);
        menu.confirmMoney.color = Gold;
        var note = Caption(engine, confirm.transform, "BackupConfirmText", 140, 1110, 800, 170, "backup_confirm_text", 36, Color.white.WithAlpha(0.85f));
        note.wrap = true;
        HudLayout.TextButton(engine, confirm.transform, "BackupCancel", 130, 1350, 390, 110, "backup_cancel", Purple, menu.BT_Cancel);
        menu.restoreButton = HudLayout.TextButton(engine, confirm.transform, "BackupRestore", 560, 1350, 390, 110, "backup_restore", Color.FromHex("#E65100"), menu.BT_Restore);

        // Sits in the settings panel, outside the dialog, so it stays reachable while the dialog
        // is inactive.
        HudLayout.TextButton(engine, settings, "ButtonBackups", 560, 1400, 460, 100, "backups", Purple, menu.Open);
        return menu;
    }
}
