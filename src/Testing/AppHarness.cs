namespace Tinyplay.Testing;

/// <summary>Boots the real app headless on a manual clock; tests read as the scenario they check.</summary>
public sealed class AppHarness
{
}
