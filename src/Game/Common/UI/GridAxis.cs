namespace Common.UI;

/// <summary>Which way a grid layout fills a line before starting the next.</summary>
public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}
