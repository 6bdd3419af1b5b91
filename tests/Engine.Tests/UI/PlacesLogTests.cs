/*
 * Checks the component that logs where a panel's buttons are on screen: it waits until the panel
 * rests, leaves out hidden and missing buttons, and logs again after a change. MakePanel builds
 * the scene, Listen collects the matching log lines in a list that fills while the engine steps,
 * and PointOf reads a button's point back out of a line. The tests call Listen before they step,
 * so that the first line is not missed.
 */
using System.Globalization;
using System.Numerics;
using Engine.Objects;
using Engine.Platform;
using Engine.Tweening;
using Engine.UI;
using Starhive.Testing;

namespace Engine.Tests.UI;

public sealed class PlacesLogTests
{
    private sealed class Panel
    {
        public required GameObject Root { get; init; }

        public required Transform Card { get; init; }

        public required Button Ok { get; init; }

        public required Button Cancel { get; init; }

        public required PlacesLog Places { get; init; }
    }

    /// <summary>A panel on a 540 × 960 screen: a card off centre with two buttons, the panel's places logged as "Dialog".</summary>
    private static Panel MakePanel()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var root = new GameObject("panel", canvas.Transform);
        root.AddComponent<RectTransform>().Stretch();
        var card = new GameObject("card", root.Transform);
        // Off centre, so that offsets must be added up and scaled. Two canvas units make one
        // window pixel here: "ok" lies at (120 - 200, -300 - 200) = (-80, -500) from the middle,
        // which is window point (230, 730).
        card.AddComponent<RectTransform>().PlaceCentered(new Vector2(0.5f, 0.5f), new Vector2(120f, -300f), new Vector2(800f, 600f));
        var ok = MakeButton(card, "ok", new Vector2(-200f, -200f));
        var cancel = MakeButton(card, "cancel", new Vector2(200f, -200f));
        var places = root.AddComponent<PlacesLog>();
        places.Title = "Dialog";
        // A null button is accepted under its name and must not show up in the line.
        places.Add("ok", ok).Add("cancel", cancel).Add("missing", null);
        return new Panel { Root = root, Card = card.Transform, Ok = ok, Cancel = cancel, Places = places };
    }

    private static Button MakeButton(GameObject card, string name, Vector2 offset)
    {
        var go = new GameObject(name, card.Transform);
        go.AddComponent<RectTransform>().PlaceCentered(new Vector2(0.5f, 0.5f), offset, new Vector2(240f, 120f));
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    private static List<string> Listen(TestEngine t)
    {
        var lines = new List<string>();
        // The prefix contains the title set in MakePanel, so changing the title there means
        // changing it here and in PointOf.
        EngineLog.For(t.Engine).MessageReceived += (message, _, _) =>
        {
            if (message.StartsWith("Dialog buttons: ", StringComparison.Ordinal))
            {
                lines.Add(message);
            }
        };
        return lines;
    }

    /// <summary>The window point (top-left origin) logged for <paramref name="name"/> in <paramref name="line"/>.</summary>
    private static Vector2 PointOf(string line, string name)
    {
        // Entries have the form "ok at 230,730" and are separated by "; ". The comma splits X from
        // Y, so the numbers are parsed with the invariant culture.
        foreach (string part in line["Dialog buttons: ".Length..].Split("; "))
        {
            if (part.StartsWith(name + " at ", StringComparison.Ordinal))
            {
                // The 4 is the length of " at ", so for "ok" the numbers begin at index 6.
                string[] xy = part[(name.Length + 4)..].Split(',');
                return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
            }
        }

        // Fails the test with the whole line in the message, instead of returning a point that
        // would mislead later checks.
        throw new Xunit.Sdk.XunitException($"\"{name}\" is not in \"{line}\".");
    }

    [Fact]
    public void APopInIsLoggedOnceItRestsAndAClickAtEachLoggedPlaceReachesItsButton()
    {
        using var t = new TestEngine();
        var lines = Listen(t);
        var panel = MakePanel();
        panel.Card.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        panel.Card.DoScale(1f, 0.5f).SetEase(Ease.OutBack);

        t.Step(20); // a third of a second: still growing
        Assert.Empty(lines);

        t.RunUntil(() => lines.Count > 0, 5f, "the places logged");
        // Another second at rest must not add a second line.
        t.Step(60);
        string line = Assert.Single(lines);
        Assert.DoesNotContain("missing", line, StringComparison.Ordinal);

        int height = t.Engine.Screen.Height;
        foreach (var (name, button) in new[] { ("ok", panel.Ok), ("cancel", panel.Cancel) })
        {
            var at = PointOf(line, name);
            // The logged Y counts from the top while the hit test counts from the bottom, so Y is
            // flipped with the window height.
            var hit = t.Engine.Ui.HitTest(new Vector2(at.X, height - at.Y));
            Assert.Same(button.GameObject, hit?.GameObject);
        }
    }

    [Fact]
    public void AButtonHiddenIsLeftOutAndAPanelShownAgainOrMovedIsLoggedAgain()
    {
        using var t = new TestEngine();
        var lines = Listen(t);
        var panel = MakePanel();
        t.RunUntil(() => lines.Count == 1, 5f, "line 1");
        Assert.Contains("cancel at ", lines[0], StringComparison.Ordinal);

        panel.Cancel.GameObject.SetActive(false);
        t.RunUntil(() => lines.Count == 2, 5f, "line 2");
        Assert.DoesNotContain("cancel", lines[1], StringComparison.Ordinal);
        // Hiding one button brings a new line but must not shift the place of the other.
        Assert.Equal(PointOf(lines[0], "ok"), PointOf(lines[1], "ok"));

        // the same places after the panel closed and opened again: logged again for the new opening
        panel.Root.SetActive(false);
        t.Step(5);
        panel.Root.SetActive(true);
        t.RunUntil(() => lines.Count == 3, 5f, "line 3");
        Assert.Equal(lines[1], lines[2]);

        panel.Card.LocalPosition += new Vector3(0f, 200f, 0f);
        t.RunUntil(() => lines.Count == 4, 5f, "line 4");
        // 200 canvas units up are 100 window pixels, and Y shrinks because it counts from the top.
        Assert.Equal(PointOf(lines[2], "ok") - new Vector2(0f, 100f), PointOf(lines[3], "ok"));
    }
}
