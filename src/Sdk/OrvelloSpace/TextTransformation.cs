namespace OrvelloSpace;

/// <summary>How a localised label writes its text.</summary>
public enum TextTransformation
{
    AsIs = 0,
    ToLower = 1,
    ToUpper = 2,
}
