using System.Globalization;

namespace Platform.Mediation;

/// <summary>A failed load or show: the platform's code, the mediated network's code and what was tried.</summary>
public sealed record MediationErrorInfo(MediationErrorCode Code, string Message, int MediatedNetworkErrorCode, string MediatedNetworkErrorMessage, string AdLoadFailureInfo)
{
    /// <summary>The code's name, or its number when the value has no name.</summary>
    public string CodeName => Enum.IsDefined(Code) ? Code.ToString() : ((int)Code).ToString(CultureInfo.InvariantCulture);

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "[ErrorInfo code: {0}, message: {1}, mediatedNetworkErrorCode: {2}, mediatedNetworkErrorMessage: {3}, adLoadFailureInfo: {4}]",
        CodeName,
        Message,
        MediatedNetworkErrorCode,
        MediatedNetworkErrorMessage,
        AdLoadFailureInfo);
}
