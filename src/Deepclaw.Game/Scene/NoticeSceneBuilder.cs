using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Presentation;

namespace Deepclaw.Game.Scene;

/// <summary>The notice panel: over every screen of the game and its synchronisation overlay, off until a notice comes.</summary>
internal static class NoticeSceneBuilder
{
    public static void Build(GameSceneParts parts)
    {
        var canvas = new SceneObject("noticeCanvas");
        canvas.AddComponent(new Canvas { SortOrder = CanvasOrder.Notice });
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<GraphicRaycaster>();
        canvas.AddComponent(new Image { Sprite = ArtNames.Dimmer });
        // The board watches from an object of its own: the canvas is off while nothing is shown.
        var board = parts.AddSingle(new NoticeBoard { panel = canvas });
        var frame = SceneUi.Node(canvas, "noticePanel", Vector2.Zero, new Vector2(900, 760));
        frame.AddComponent(new Image { Sprite = ArtNames.Panel });
        SceneUi.Label(frame, "noticeTitle", "Your data", new Vector2(0, 300), new Vector2(800, 90), 60, SceneUi.Ink, ArtNames.TitleFont);
        board.message = SceneUi.Label(frame, "noticeText", "", new Vector2(0, 20), new Vector2(800, 440), 30, SceneUi.Ink);
        SceneUi.Button(frame, "noticeOkButton", "OK", new Vector2(0, -290), new Vector2(360, 120), board.Close);
        canvas.SetActive(false);
        parts.AddRoot(canvas);
    }
}
