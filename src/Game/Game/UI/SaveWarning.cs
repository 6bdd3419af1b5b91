using Engine.Objects;
using Engine.Timing;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// A strip that says the player's progress is not being saved while the preference store cannot
/// write (a read-only folder, a full disk), and tries the save again every few seconds, so that
/// the strip goes away by itself once the disk has room again.
/// </summary>
public sealed class SaveWarning : Behaviour
{
    /// <summary>Real seconds between two attempts to save again.</summary>
    public const float RetryInterval = 5f;

    /// <summary>The strip's text.</summary>
    public static string Message => UiTexts.SaveWarning.Get();

    private float _sinceRetry;

    /// <summary>The strip, shown while saving fails.</summary>
    public RectTransform? Strip { get; set; }

    public Label? Text { get; set; }

    protected override void Start()
    {
        // over every panel built after it (the upgrade panel is added to the canvas later)
        Transform.SetAsLastSibling();
        Refresh();
    }

    protected override void Update()
    {
        var store = Engine.Storage.Prefs.Store;
        if (store.SaveProblem is not null)
        {
            _sinceRetry += Time.UnscaledDeltaTime;
            if (_sinceRetry >= RetryInterval)
            {
                _sinceRetry = 0f;
                store.Save();
            }
        }
        else
        {
            _sinceRetry = 0f;
        }

        Refresh();
    }

    private void Refresh()
    {
        bool failing = Engine.Storage.Prefs.Store.SaveProblem is not null;
        if (Strip is not null && Strip.GameObject.ActiveSelf != failing)
        {
            Strip.GameObject.SetActive(failing);
        }
    }
}
