namespace Tidefall.Platform.Data;

/// <summary>What one load or reload did: how many files it registered and which ones failed (each logged once).</summary>
public sealed record ContentLoadResult(int templates, int chunks, int scenes, IReadOnlyList<string> failedFiles, TimeSpan elapsed, int animations = 0)
{
    public bool ok => failedFiles.Count == 0;

    public override string ToString() =>
        $"{templates} templates, {chunks} chunks, {scenes} scenes, {animations} animations in {elapsed.TotalMilliseconds:F0} ms"
        + (failedFiles.Count > 0 ? $"; {failedFiles.Count} failed: {string.Join(", ", failedFiles)}" : "");
}
