namespace Sidestep.Platform.Services.Ads;

/// <summary>The reward a rewarded ad grants: its kind and amount.</summary>
public sealed record Reward(string Type, double Amount);
