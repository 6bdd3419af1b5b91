using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Game;
using Game.Art;
using Game.UI;

namespace Scenes;

/// <summary>Builds the tutorial: the hand in the world, the controller, and the caption on the screen.</summary>
public static class TutorialBuilder
{
    /// <summary>The hand draws above the board, the battle and the pop-ups.</summary>
    public const int HandSortingOrder = 70;

    /// <summary>
    /// Where the caption's middle sits below the top of the screen, in canvas units: under the wave
    /// counter, over the ship's nose, where the hand (which hangs below its fingertip) never goes.
    /// </summary>
    public const float CaptionBelowTop = 366f;

    /// <summary>The hand leans a little, as a right hand pointing up does.</summary>
    public const float HandTilt = 18f;

    /// <summary>Makes the caption panel (hidden) under <paramref name="uiRoot"/>.</summary>
    public static TutorMessagePanel BuildMessagePanel(Transform uiRoot)
    {
        ArgumentNullException.ThrowIfNull(uiRoot);
        var node = UiKit.Fill(uiRoot, "TutorMessagePanel");
        var panel = node.GameObject.AddComponent<TutorMessagePanel>();

        var message = UiKit.Node(node.Transform, "Message", new Vector2(0.5f, 1f), new Vector2(0f, -CaptionBelowTop), new Vector2(960f, 92f));
        var back = UiKit.Box(message, Palette.PanelDark, 46f, raycast: false);
        back.OutlineColor = Palette.Coin;
        back.OutlineWidth = 5f;
        var text = UiKit.Text(UiKit.Fill(message.Transform, "Text"), string.Empty, 48f, Palette.Text);
        text.RectTransform.Stretch(left: 36f, right: 36f);
        panel.Message = message.GameObject;
        panel.Text = text;

        message.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        message.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>Makes the tutorial controller with its hand (hidden); the caption comes from <paramref name="messages"/>.</summary>
    public static UniversalTutor Build(TutorMessagePanel? messages)
    {
        var root = new GameObject("Tutor");
        var tutor = root.AddComponent<UniversalTutor>();

        var hand = new GameObject("TutorArm", root.Transform);
        hand.Transform.LocalRotation = HandTilt;
        var renderer = hand.AddComponent<SpriteRenderer>();
        renderer.Sprite = TutorHandArt.Idle;
        renderer.SortingOrder = HandSortingOrder;
        renderer.Color = Color.White with { A = 0f };
        var arm = hand.AddComponent<TutorArm>();
        arm.Renderer = renderer;
        arm.HandIdle = TutorHandArt.Idle;
        arm.HandClick = TutorHandArt.Press;
        hand.SetActive(false);

        tutor.TutorArm = arm;
        tutor.LinkHelpMessage = messages?.Message;
        tutor.LinkHelpText = messages?.Text;
        return tutor;
    }
}
