namespace Talvoro.BugReport;

/// <summary>Hands a written report to the service that collects reports.</summary>
public interface IBugReportAdapter
{
    /// <summary>Sends the report; the result is informative only.</summary>
    bool SendReport();
}
