using System.Globalization;
using Engine;
using Platform.Mediation;
using Services.Analytics.Models;

namespace App;

/// <summary>
/// A scripted look at the test ad network in the real window, on the fixed clock: the game starts
/// through the loader and the SDK, then a test interstitial, a rewarded video and the banner are shown and saved as screenshots.
/// </summary>
public sealed class AdScreenTour
{
    public const string Interstitial = "ad-interstitial";
    public const string Rewarded = "ad-rewarded";
    public const string Banner = "ad-banner";

    private const float Fps = 60f;
    private readonly List<(int Frame, Action Act)> _actions = [];
    private readonly Dictionary<int, string> _shots = [];
    private float _time;

    public AdScreenTour(string folder)
    {
        Folder = folder;
        Build();
    }

    public string Folder { get; }

    public IReadOnlyDictionary<int, string> Shots => _shots;

    public int LastFrame => Math.Max(_shots.Keys.Max(), _actions.Max(a => a.Frame)) + 2;

    /// <summary>The test network's settings for the tour: every load fills, so the pictures never wait on a retry.</summary>
    public static TestAdNetworkSettings Settings => new() { FillRate = 1, LoadDelayMin = 0.5, LoadDelayMax = 1.0 };

    private static TestAdOverlay Overlay => TestAdOverlay.Current ?? throw new InvalidOperationException("The test ad network has no overlay yet.");

    private void Build()
    {
        // the loader, the SDK's start, the mediation start and the first loads
        Wait(5f);
        Do(() => Quillon.Ads.ShowInterstitialForced("interstitial_win", new LevelContext("normal", 7, "7"), null));
        Wait(2f);
        Shot(Interstitial);
        Wait(3.5f);
        Do(() => Overlay.PressClose());

        // the rewarded video loaded at start-up, a third of the way through; closed early (no reward)
        Wait(1f);
        Do(() => Quillon.Ads.ShowRewardedAd("rewarded_tour", null, new LevelContext("normal", 7, "7")));
        Wait(5f);
        Shot(Rewarded);
        Do(() => Overlay.PressClose());

        Wait(1f);
        Do(() => Quillon.Ads.ShowBanner());
        Wait(1.5f);
        Shot(Banner);
        Wait(0.5f);
    }

    private void Wait(float seconds) => _time += seconds;

    private int FrameNow => Math.Max(1, (int)MathF.Round(_time * Fps));

    private void Do(Action act) => _actions.Add((FrameNow, act));

    private void Shot(string name)
    {
        _shots[FrameNow] = Path.Combine(Folder, name + ".png");
        Wait(1f / Fps);
    }

    /// <summary>Runs the actions due at a frame (the host calls this before each frame).</summary>
    public void BeforeFrame(EngineContext engine, int frame)
    {
        foreach (var (at, act) in _actions)
        {
            if (at == frame)
            {
                act();
            }
        }
    }

    public override string ToString() => string.Join(", ", _shots.OrderBy(s => s.Key).Select(s => Path.GetFileName(s.Value) + "@" + s.Key.ToString(CultureInfo.InvariantCulture)));
}
