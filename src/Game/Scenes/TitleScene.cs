/*
 * Builds a still title screen from scratch: a camera, a star field behind everything, and a canvas
 * with two labels hung from its top edge. Build runs once through and keeps no references to what
 * it creates.
 */
using System.Numerics;
using Common;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Game.UI;

namespace Scenes;

/// <summary>A title card: drifting stars under the game's title (not on the start path; the loader opens the game).</summary>
public static class TitleScene
{
    /// <summary>
    /// StarhiveGame.Install registers Build under this number, so it must differ from the indices
    /// of the other scenes.
    /// </summary>
    public const int Index = 2;

    public static void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 12f;

        var stars = new GameObject("Stars").AddComponent<StarField>();
        stars.SortingOrder = -100;

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        var title = new GameObject("Title", canvasObject.Transform);
        title.AddComponent<RectTransform>().PlaceCentered(new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(960f, 220f));
        var label = title.AddComponent<Label>();
        label.Text = "STARHIVE";
        label.FontSize = 190f;
        label.Color = new Color(1f, 0.84f, 0.3f);

        var subtitle = new GameObject("Subtitle", canvasObject.Transform);
        // The title's box ends 420 + 110 = 530 below the top and this one starts at 590 - 45 =
        // 545, so they stay 15 units apart.
        subtitle.AddComponent<RectTransform>().PlaceCentered(new Vector2(0.5f, 1f), new Vector2(0f, -590f), new Vector2(960f, 90f));
        var sub = subtitle.AddComponent<Label>();
        sub.Text = UiTexts.Tagline.Get();
        sub.FontSize = 64f;
        sub.Color = new Color(0.75f, 0.85f, 1f, 0.9f);
    }
}
