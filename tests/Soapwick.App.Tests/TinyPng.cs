namespace Soapwick.App.Tests;

/// <summary>A valid 1x1 PNG, enough for a sprite to load.</summary>
static class TinyPng
{
    public static readonly byte[] Bytes = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
}
