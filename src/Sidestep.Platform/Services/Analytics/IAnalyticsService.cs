namespace Sidestep.Platform.Services.Analytics;

/// <summary>
/// The analytics service: activation, events with optional JSON parameters, ad revenue records, and
/// an event buffer that is sent on request. Called on the main thread.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Activates the service with <paramref name="config"/>; <see cref="IsActivated"/> turns true shortly after.</summary>
    void Activate(AnalyticsConfig config);

    bool IsActivated { get; }

    /// <summary>Reports an event by name alone.</summary>
    void ReportEvent(string name);

    /// <summary>Reports an event with its parameters as a JSON object text, kept exactly as given.</summary>
    void ReportEvent(string name, string jsonParameters);

    void ReportAdRevenue(AdRevenue revenue);

    /// <summary>Sends the buffered events and revenue records now.</summary>
    void SendEventsBuffer();
}
