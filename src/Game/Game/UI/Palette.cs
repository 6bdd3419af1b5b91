/*
 * Holds the shared colours as static read-only values, created once when the type is initialised,
 * so changing an entry here restyles each screen that reads it. Panels, switches and the progress
 * bar take their defaults from these fields, and some let a property override them per instance.
 */
using Engine.Rendering;

namespace Game.UI;

/// <summary>The game's colours, so that every screen speaks the same visual language.</summary>
public static class Palette
{
    // space backdrop
    public static readonly Color SpaceDeep = Color.FromHex("#070B1E");
    public static readonly Color SpaceMid = Color.FromHex("#121A3D");

    // panels and text
    public static readonly Color PanelDark = Color.FromHex("#141C3CF0");
    /// <summary>
    /// Outlines the next-unlock teaser, whose face is PanelInner and whose icon disc is PanelDark.
    /// </summary>
    public static readonly Color PanelEdge = Color.FromHex("#5B6FD6");
    public static readonly Color PanelInner = Color.FromHex("#1E2A57");
    public static readonly Color Text = Color.FromHex("#F4F6FF");
    public static readonly Color TextDim = Color.FromHex("#A9B4E8");
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.45f);

    // buttons
    public static readonly Color ButtonGreen = Color.FromHex("#3CC864");
    public static readonly Color ButtonBlue = Color.FromHex("#3C8CF0");
    public static readonly Color ButtonOrange = Color.FromHex("#FF9A2E");
    public static readonly Color ButtonRed = Color.FromHex("#F0465A");
    /// <summary>
    /// The default off colour of SettingsSwitch, which blends from here to ButtonGreen as the knob
    /// slides, so the two need to stay easy to tell apart.
    /// </summary>
    public static readonly Color ButtonGrey = Color.FromHex("#4A547E");

    // currencies and stats
    public static readonly Color Coin = Color.FromHex("#FFD23C");
    public static readonly Color CoinDark = Color.FromHex("#C88A14");
    public static readonly Color Gem = Color.FromHex("#4CE0FF");
    public static readonly Color Damage = Color.FromHex("#FF6A4A");
    public static readonly Color Shield = Color.FromHex("#58B8FF");
    public static readonly Color Hp = Color.FromHex("#5CE65C");

    /// <summary>The fill of the ship's hit-point bar: dark enough for <see cref="Text"/> to read on it.</summary>
    public static readonly Color HpFill = Color.FromHex("#1E7A34");
    public static readonly Color Rise = new(0f, 1f, 0f, 1f);
    public static readonly Color Fall = new(1f, 0f, 0f, 1f);

    // progress
    public static readonly Color ProgressBack = Color.FromHex("#0B1030D0");
    public static readonly Color ProgressFill = Color.FromHex("#7CF05A");
    /// <summary>
    /// Equal to Fall at present but a separate entry: LevelProgressBar tints its boss bar with it,
    /// so either can change alone.
    /// </summary>
    public static readonly Color BossWave = new(1f, 0f, 0f, 1f);
}
