namespace Platform.Consent;

/// <summary>A failed consent update or form: a code and a message.</summary>
public sealed record ConsentError(int Code, string Message);
