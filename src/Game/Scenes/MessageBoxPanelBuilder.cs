using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Game.UI;

namespace Scenes;

/// <summary>Builds the message box: a dimmed backdrop and a card with a title, a message and "OK" (with "CANCEL" for a question).</summary>
public static class MessageBoxPanelBuilder
{
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>Makes the message box (hidden) under <paramref name="uiRoot"/>.</summary>
    public static MessageBoxPanel Build(Transform uiRoot)
    {
        ArgumentNullException.ThrowIfNull(uiRoot);
        var node = UiKit.Fill(uiRoot, "MessageBoxPanel");
        var panel = node.GameObject.AddComponent<MessageBoxPanel>();

        // the backdrop swallows taps so nothing behind the message reacts
        UiKit.Box(UiKit.Fill(node.Transform, "Dim"), new Color(0f, 0f, 0f, 0.55f), 0f);
        var card = UiKit.Node(node.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(860f, 640f));
        UiKit.Panel(card);
        panel.Card = card;
        panel.TitleText = UiKit.Text(card.Transform, "Title", string.Empty, 80f, Top, new Vector2(0f, -100f), new Vector2(780f, 110f), Palette.Coin);
        var message = UiKit.Text(card.Transform, "Message", string.Empty, 52f, Top, new Vector2(0f, -300f), new Vector2(760f, 240f), Palette.TextDim);
        message.VerticalAlign = VerticalAlign.Top;
        panel.MessageText = message;
        panel.BtnOk = UiKit.Button(card.Transform, "BtnOk", UiTexts.Ok.Get(), new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(420f, 140f), Palette.ButtonGreen, 76f);
        panel.BtnOk.GameObject.AddComponent<BackButtonHandler>();
        panel.OkCaption = panel.BtnOk.Transform.Find("Caption")?.GameObject.GetComponent<Label>();

        // a question's way out, left of the confirming button; built after it so it takes the back key
        panel.BtnCancel = UiKit.Button(card.Transform, "BtnCancel", UiTexts.Cancel.Get(), new Vector2(0.5f, 0f), new Vector2(-200f, 120f), new Vector2(360f, 140f), Palette.ButtonGrey, 64f);
        panel.BtnCancel.GameObject.AddComponent<BackButtonHandler>();
        panel.BtnCancel.GameObject.SetActive(false);

        node.GameObject.SetActive(false);
        return panel;
    }
}
