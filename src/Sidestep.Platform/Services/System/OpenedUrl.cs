namespace Sidestep.Platform.Services.System;

/// <summary>An address the game asked to open and that was accepted, numbered in request order.</summary>
public readonly record struct OpenedUrl(long Sequence, string Url);
