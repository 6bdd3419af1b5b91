using System.Globalization;
using System.Numerics;
using Engine.Objects;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// Logs where a panel's buttons rest in the window ("Hangar buttons: close at 480,120; buy
/// RangeDamage at 402,377"), so a tool that plays with the X server's own pointer finds them
/// wherever the layout puts them. The line is written once the named objects have kept their places
/// for <see cref="SteadyFrames"/> frames after the panel opened (a pop-in or slide has ended), and
/// again whenever they settle somewhere else (a resize, a row that appeared). Positions are window
/// pixels from the top left, the centre of each object as drawn; objects not shown are left out.
/// </summary>
public sealed class PlacesLog : Behaviour
{
    /// <summary>Frames the places must stay the same before they are logged.</summary>
    public const int SteadyFrames = 8;

    private readonly List<(string Name, RectTransform Rect)> _targets = [];
    private string? _seen;
    private string? _logged;
    private int _steady;

    /// <summary>What the line starts with, before " buttons: ".</summary>
    public string Title { get; set; } = "Panel";

    /// <summary>Names <paramref name="target"/> in the line (a null target is skipped, so optional buttons can be passed as they are).</summary>
    public PlacesLog Add(string name, Component? target)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (target?.GameObject.GetComponent<RectTransform>() is { } rect)
        {
            _targets.Add((name, rect));
        }

        return this;
    }

    /// <summary>The places as they stand in the last layout: "name at x,y" for every shown target, joined by "; ".</summary>
    public string Describe()
    {
        var parts = new List<string>(_targets.Count);
        foreach (var (name, rect) in _targets)
        {
            if (IsAlive(rect.GameObject) && rect.GameObject.ActiveInHierarchy && WindowPoint(rect) is { } at)
            {
                parts.Add(string.Format(CultureInfo.InvariantCulture, "{0} at {1:0},{2:0}", name, at.X, at.Y));
            }
        }

        return string.Join("; ", parts);
    }

    /// <summary>The centre of <paramref name="rect"/> as last laid out and drawn, in window pixels from the top left; null outside a canvas.</summary>
    public static Vector2? WindowPoint(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (rect.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return null;
        }

        var centre = canvas.CanvasToScreen(Vector2.Transform(rect.Rect.Center, rect.Matrix));
        return new Vector2(centre.X, EngineContext.Current.Screen.Height - centre.Y);
    }

    protected internal override void OnEnable()
    {
        _seen = null;
        _logged = null;
        _steady = 0;
    }

    protected internal override void Update()
    {
        string now = Describe();
        if (now != _seen)
        {
            _seen = now;
            _steady = 0;
            return;
        }

        _steady++;
        if (_steady >= SteadyFrames && now != _logged && now.Length > 0)
        {
            _logged = now;
            Log.Info(Title + " buttons: " + now);
        }
    }
}
