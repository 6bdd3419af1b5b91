/*
 * Shows a broken level file's name, line and problem, and offers a skip button. Show fills the
 * labels, stores the caller's callback and hooks up the button; a press then runs Skip, which
 * hands control back through that callback. Labels and button may each be null, and the rest still
 * works.
 */
using System.Globalization;
using Engine.Objects;
using Engine.UI;
using Game.Levels;

namespace Game.UI;

/// <summary>What the player sees when a level file is broken: which file, which line, what is wrong, and a way on.</summary>
public sealed class LevelErrorPanel : Behaviour
{
    private Action? _onSkip;

    public Label? FileText { get; set; }

    public Label? MessageText { get; set; }

    public Button? BtnSkip { get; set; }

    public void Show(LevelParseException error, Action onSkip)
    {
        ArgumentNullException.ThrowIfNull(error);
        _onSkip = onSkip;
        GameObject.SetActive(true);
        if (FileText is not null)
        {
            // A line number of zero or less means no known line, so the bare file name is shown.
            FileText.Text = error.LineNumber > 0 ? UiTexts.LevelErrorLine.Get(error.FileName, error.LineNumber.ToString(CultureInfo.InvariantCulture)) : error.FileName;
        }

        if (MessageText is not null)
        {
            MessageText.Text = Wrap(error.Message, 34);
        }

        if (BtnSkip is not null)
        {
            // Cleared first, so showing the panel repeatedly leaves a single Skip subscription and
            // one callback per press.
            BtnSkip.RemoveAllListeners();
            BtnSkip.Clicked += Skip;
        }
    }

    private void Skip()
    {
        if (BtnSkip is not null)
        {
            BtnSkip.Interactable = false;
        }

        AudioManager.PlayClick();
        _onSkip?.Invoke();
    }

    /// <summary>Breaks a message into lines of at most about <paramref name="width"/> characters at spaces.</summary>
    public static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' '))
        {
            // The 1 counts the joining space. With width 6, "aa bbb cc" gives "aa bbb" (2 + 1 + 3
            // = 6 fits), then "cc". A word longer than the width gets its own line, uncut.
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            if (line.Length > 0)
            {
                line.Append(' ');
            }

            line.Append(word);
        }

        if (line.Length > 0)
        {
            lines.Add(line.ToString());
        }

        return string.Join('\n', lines);
    }
}
