namespace OrvelloSpace;

/// <summary>Base of every record that can be read from the remote "game_config" object.</summary>
public class QuillonConfig
{
}
