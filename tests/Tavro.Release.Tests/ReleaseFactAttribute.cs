namespace Tavro.Release.Tests;

/// <summary>A test of the built release: skipped, with the reason, when scripts/release.sh has not been run.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute(bool needsDpkgInstall = false)
    {
        if (Release.Missing is string why) Skip = why;
        else if (needsDpkgInstall && Release.DpkgInstallRefused is string no) Skip = no;
    }
}
