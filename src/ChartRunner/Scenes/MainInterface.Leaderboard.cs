/*
 * Builds the two end-of-run leaderboards and the row they are filled with. BuildLeaderboards makes
 * one row template and passes it to BuildLeaderboard twice; the flags decide whether a board gets
 * the top-share line and shows total dollars. Each panel carries a Leaderboard component holding
 * the template, spacing and scroll container, and no rows are created here. Both panels start
 * inactive and are stored in the UIManager.
 */
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

public static partial class MainInterface
{
    /// <summary>
    /// Measured from row to row: a row is 128 high, which leaves a gap of 22, and the 900-high view
    /// has room for six.
    /// </summary>
    public const float RowSpacing = 150f;

    static void BuildLeaderboards(UIManager ui, Transform root, GameManager? gm)
    {
        // Both boards share this one template, so a change to it shows in both.
        var template = RowTemplate();
        // the first panel is the plain one; the second (shown to most players) adds the top share and totals
        ui.leaderboard = BuildLeaderboard("Leaderboard", root, gm, template, withPercent: false, showTotals: false);
        ui.leaderboard2 = BuildLeaderboard("Leaderboard 2", root, gm, template, withPercent: true, showTotals: true);
        KeepCameraOut(ui, (RectTransform)ui.leaderboard.transform, UIManager.EndPanel.Board);
        KeepCameraOut(ui, (RectTransform)ui.leaderboard2.transform, UIManager.EndPanel.Board);
    }

    static Leaderboard BuildLeaderboard(string name, Transform root, GameManager? gm, GameObject template, bool withPercent, bool showTotals)
    {
        var panel = Rect(name, root, Center, V(0f, -50f), V(940f, 1180f));
        DropIn(panel);
        var board = panel.gameObject.AddComponent<Leaderboard>();
        board.rowTemplate = template;
        board.gameManager = gm;
        board.spacing = RowSpacing;
        board.showTotalDollars = showTotals;
        board.scrollCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

        Panel("Card", panel, Center, V(0f, 0f), V(940f, 1180f), new Color(0.12f, 0.14f, 0.3f, 1f), 56f, 18f, new Color(0f, 0f, 0f, 0.35f));
        var head = Panel("Head", panel, Top, V(0f, -80f), V(940f, 160f), Sky, 56f);
        Label("Title", head.transform, Center, V(0f, 4f), V(860f, 110f), "LEADERBOARD", 84f, Color.white, 8f, key: "leaderboard");
        // On the plain board percentText stays unset, so code that writes the share has to allow
        // for that.
        if (withPercent)
        {
            Label("Top Caption", panel, Top, V(-160f, -215f), V(440f, 70f), "YOU ARE IN THE TOP", 36f, new Color(1f, 1f, 1f, 0.85f), 3f, TextAnchor.MiddleRight, key: "top_share");
            board.percentText = Label("Percent", panel, Top, V(200f, -215f), V(240f, 90f), "0%", 68f, Gold, 6f, TextAnchor.MiddleLeft);
        }

        // the window rows scroll through; the player's row is lifted out of it onto the panel
        var view = Rect("View", panel, Center, V(0f, -110f), V(880f, 900f));
        // Only 10 high because it serves as an anchor to scroll, not as a frame; the rows bring
        // their own size and reach far above it.
        var container = Rect("Rows", view, Bottom, V(0f, 90f), V(880f, 10f));
        board.scrollContainer = container;
        // Switched off last, once it is fully built; whatever shows a board must activate its
        // panel.
        panel.gameObject.SetActive(false);
        return board;
    }

    static GameObject RowTemplate()
    {
        var row = GameObject.CreateTemplate("Rank Row", true);
        var rt = (RectTransform)row.transform;
        rt.sizeDelta = V(840f, 128f);
        // With both anchors on the same point, sizeDelta is the row's real size; spread anchors
        // would add the parent's stretch to it.
        rt.anchorMin = rt.anchorMax = Bottom;
        row.AddComponent<CanvasGroup>();
        var plate = row.AddComponent<Image>();
        plate.sprite = Round(34f);
        plate.color = new Color(0.96f, 0.97f, 1f, 1f);
        plate.shadowOffset = 8f;
        plate.shadowColor = new Color(0f, 0f, 0f, 0.3f);
        plate.raycastTarget = false;
        var rank = row.AddComponent<Rank>();
        rank.background = plate;
        rank.flagSprites = Icons.Flags();
        rank.rankNumberText = Label("Number", rt, Center, V(-318f, 0f), V(190f, 80f), "#1", 42f, new Color(0.3f, 0.33f, 0.48f, 1f), 0f, TextAnchor.MiddleLeft);
        rank.flagImage = Picture("Flag", rt, Center, V(-160f, 0f), V(84f, 56f), Icons.Flags()[0]);
        rank.flagImage.preserveAspect = false;
        rank.flagImage.outlineWidth = 2f;
        rank.flagImage.outlineColor = new Color(0f, 0f, 0f, 0.25f);
        rank.nameText = Label("Name", rt, Center, V(30f, 0f), V(270f, 80f), "Player", 46f, Ink, 0f, TextAnchor.MiddleLeft);
        // Lets a long name shrink to fit the 270-wide box, which keeps it clear of the total on
        // the right.
        rank.nameText.bestFit = true;
        // The curve begins and ends at 1.2 with a peak of 1.3 halfway, so the name stays enlarged
        // while it pulses and a repeat joins without a jump.
        var namePulse = AddPulse(rank.nameText, 50, new AnimationCurve(new Keyframe(0f, 1.2f), new Keyframe(0.5f, 1.3f), new Keyframe(1f, 1.2f)), false);
        _ = namePulse;
        rank.totalDollarsText = Label("Total", rt, Center, V(290f, 0f), V(250f, 80f), "$0", 40f, GainDark, 0f, TextAnchor.MiddleRight);
        return row;
    }
}
