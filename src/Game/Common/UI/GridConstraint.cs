namespace Common.UI;

/// <summary>How a grid layout decides its number of columns or rows.</summary>
public enum GridConstraint
{
    /// <summary>As many cells per line as fit in the rectangle.</summary>
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}
