/*
 * Lays out a panel from which the player can save, load, delete and list cloud data. Build creates
 * one CloudSaveScript and wires everything to it: the four buttons call its methods, and the
 * status component holds a reference to it. Fixed texts come from a two-language table, which is
 * filled before the labels that use it are made. The log view at the bottom has its own label and
 * no link to the script.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.Services;

namespace ZizuziVedi.Game.Scenes;

/// <summary>The cloud-save panel: one button per operation on the player's "firstData" entry and the log lines they write.</summary>
public static class CloudSaveScene
{
    public const string Name = "Cloud Save";
    public const string Table = "CloudSave";

    public static void Build()
    {
        // A key used for a label below needs a row in FillTable, with the English text first and
        // the Chinese second.
        FillTable();
        ServicesScreenParts.Backdrop();

        // The script comes before the interface because the key line reads its text and the
        // buttons bind to its methods.
        var script = new SceneObject("CloudSaveScript").AddComponent<CloudSaveScript>();

        var canvas = UIFactory.Canvas("Canvas");
        ServicesScreenParts.BackButton(canvas, Table);
        var panel = ServicesScreenParts.Panel(canvas, "CloudSavePanel", new Vector2(1200, 900));

        var title = ServicesScreenParts.Localized(UIFactory.Label(panel, "Title", "", 60), Table, "title");
        title.Bold = true;
        title.Color = MenuTheme.Light;
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(1100, 80));
        // This text is put together once, while the scene is built, and is not localized; a later
        // change to textString does not show here.
        var keyLine = UIFactory.Label(panel, "KeyText", $"{CloudSaveScript.key_1} = \"{script.textString}\"", 30);
        keyLine.Color = MenuTheme.Muted;
        keyLine.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -106), new Vector2(1100, 44));

        var buttons = UIFactory.Element(panel, "Operations").Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(1100, MenuTheme.ButtonHeight));
        var row = buttons.AddComponent<HorizontalLayout>();
        row.Spacing = 20;
        // Each row ties an object name to a table key and a handler. The key also picks the
        // colour, so renaming "delete" here would lose the danger colour.
        foreach (var (name, key, action) in new (string, string, Action)[]
                 {
                     ("SaveDataButton", "save", script.SaveData),
                     ("LoadDataButton", "load", script.LoadData),
                     ("DeleteKeyButton", "delete", script.DeleteKey),
                     ("RetriveAllKeyButton", "list", script.RetriveAllKey),
                 })
        {
            var color = key == "delete" ? MenuTheme.Danger : MenuTheme.Secondary;
            var button = ServicesScreenParts.Button(buttons, name, Table, key, color, MenuTheme.Ink, action);
            // Four buttons of 260 and three gaps of 20 make 1100, exactly the width of the row; a
            // fifth button would need narrower ones.
            button.Rect.SizeDelta = new Vector2(260, 0);
        }

        // The status line says in words what the last operation did; the service log under it keeps the detail.
        var statusPanel = UIFactory.Panel(panel, "StatusPanel", MenuTheme.Secondary with { A = 0.25f }, ImageShape.Rounded, 18);
        statusPanel.RaycastTarget = false;
        statusPanel.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -272), new Vector2(1100, 96));
        var statusText = SceneTexts.Localize(UIFactory.Label(statusPanel, "StatusText", "", 36), Table, "idle");
        statusText.Bold = true;
        statusText.Color = MenuTheme.Light;
        statusText.Rect.Stretch(14);
        // The label opens with the table's idle text. The component gets the same script instance
        // that the buttons call, so it can follow their results.
        var status = statusPanel.AddComponent<CloudSaveStatus>();
        status.script = script;
        status.label = statusText;
        status.doneColor = MenuTheme.Light;

        var logCaption = SceneTexts.Localize(UIFactory.Label(panel, "LogCaption", "", 28, TextAlign.Left), Table, "log");
        logCaption.Color = MenuTheme.Muted;
        logCaption.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -384), new Vector2(1100, 40));
        var logPanel = UIFactory.Panel(panel, "LogPanel", MenuTheme.Ink with { A = 0.85f }, ImageShape.Rounded, 18);
        logPanel.RaycastTarget = false;
        logPanel.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -430), new Vector2(1100, 440));
        var logText = UIFactory.Label(logPanel, "LogText", "", 22, TextAlign.TopLeft);
        logText.Color = MenuTheme.Muted;
        logText.Rect.Stretch(20);
        var view = logPanel.AddComponent<LogView>();
        view.label = logText;
        // The limit goes with the panel's height and the font size: 440 less a margin of 20 at top
        // and bottom leaves 400, or 25 for each of 16 lines at size 22.
        view.maxLines = 16;
    }

    /// <summary>The panel's fixed texts in English and Chinese.</summary>
    public static void FillTable() => SceneTexts.Fill(Table,
        ("title", "Cloud Save", "云存档"),
        ("save", "Save", "保存"),
        ("load", "Load", "读取"),
        ("delete", "Delete key", "删除键"),
        ("list", "List keys", "列出键"),
        ("back", "Back", "返回"),
        ("idle", "Save, load, delete or list the cloud entry.", "保存、读取、删除或列出云端条目。"),
        ("log", "Service log", "服务日志"));
}
