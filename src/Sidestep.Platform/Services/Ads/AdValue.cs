namespace Sidestep.Platform.Services.Ads;

/// <summary>How exact the value of a paid event is.</summary>
public enum AdValuePrecision
{
    Unknown,
    Estimated,
    PublisherProvided,
    Precise,
}

/// <summary>The value of a paid event: micros (millionths of the currency unit), currency code and precision.</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode, AdValuePrecision Precision);
