/*
 * Shows a session's coin total on a label: Init subscribes to the session's change event, each
 * change rewrites the text, and destruction unsubscribes.
 */
using System.Globalization;
using Engine.Objects;
using Engine.UI;

namespace Game.UI;

/// <summary>The HUD's coin counter: the in-level coins, following every change.</summary>
public sealed class CurrencyCounter : Behaviour
{
    private SessionData? _session;

    public Label? LabelAmount { get; set; }

    public RectTransform? IconRectTransform { get; set; }

    public void Init(SessionData sessionData)
    {
        // A repeated Init first leaves the earlier session; otherwise one change could call the
        // handler twice.
        if (_session is not null)
        {
            _session.CoinsChanged -= OnCoinsChanged;
        }

        _session = sessionData;
        sessionData.CoinsChanged += OnCoinsChanged;
        // The event reports only later changes, so the current total is written here.
        SetAmount(sessionData.CoinsCount, false);
    }

    public void OnCoinsChanged(int coins) => SetAmount(coins, true);

    public void SetAmount(int amount, bool playEffect)
    {
        if (LabelAmount is not null)
        {
            LabelAmount.Text = amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnDestroy()
    {
        // Null if Init never ran; a subscription left in place would keep the session calling this
        // destroyed counter.
        if (_session is not null)
        {
            _session.CoinsChanged -= OnCoinsChanged;
        }
    }
}
