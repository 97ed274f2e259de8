// The small records the ad service passes around: request, status, response, value and errors.
namespace Redline.Game.Ads.Service;

/// <summary>What a load asks for; the default request asks for any ad of the unit.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
}

/// <summary>The started service: one line per ad source and whether it is ready.</summary>
public sealed record InitializationStatus(IReadOnlyDictionary<string, string> AdapterStates);

/// <summary>Which source answered a load, with the answer's id.</summary>
public sealed record ResponseInfo(string ResponseId, string AdSourceName, string AdUnitId)
{
    public override string ToString() => $"{{ ResponseId: \"{ResponseId}\", AdSource: \"{AdSourceName}\", AdUnit: \"{AdUnitId}\" }}";
}

/// <summary>What an ad earned: an amount in millionths of the currency unit.</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode);

/// <summary>Why an ad could not load or show.</summary>
public record AdError(int Code, string Message)
{
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>Why a load failed.</summary>
public sealed record LoadAdError(int Code, string Message) : AdError(Code, Message)
{
    public override string ToString() => base.ToString();
}
