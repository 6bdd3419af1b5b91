namespace App;

/// <summary>A flag raised on the console's interrupt thread and read on the game's.</summary>
internal sealed class InterruptFlag
{
    private volatile bool _set;

    public bool IsSet => _set;

    public void Set() => _set = true;
}
