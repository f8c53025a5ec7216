namespace LevelManagement;

/// <summary>The credits screen; exists only where the start-up data places one. Back closes the top menu.</summary>
public sealed class CreditsScreen : Menu<CreditsScreen>
{
    public override void OnBackPressed() => base.OnBackPressed();
}
