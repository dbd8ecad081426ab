namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>The kinds of patch server a release is laid out for.</summary>
internal enum Backend
{
    /// <summary>A web server: one flat folder, names prefixed with the platform and "_".</summary>
    Http,

    /// <summary>A public storage bucket: laid out like the web server.</summary>
    Bucket,

    /// <summary>An FTP server: one folder per platform, patches in its "DeltaPatches" folder.</summary>
    Ftp,
}
