using System.Collections;

namespace Talvoro.BugReport;

/// <summary>Puts a screenshot on an image host so that the report can link to it.</summary>
public interface IScreenshotUploader
{
    /// <summary>A routine that ends when the upload is over, successful or not.</summary>
    IEnumerator UploadImage(byte[] data);

    /// <summary>The address of the last successful upload.</summary>
    string? HostedUrl { get; }
}
