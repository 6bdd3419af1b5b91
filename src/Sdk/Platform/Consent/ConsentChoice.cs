namespace Platform.Consent;

/// <summary>What the player answered: nothing yet (or the form was closed unanswered), yes or no.</summary>
public enum ConsentChoice
{
    None = 0,
    Accepted = 1,
    Rejected = 2,
}
