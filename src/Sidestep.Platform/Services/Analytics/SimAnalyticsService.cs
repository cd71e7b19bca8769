using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Services.Analytics;

/// <summary>
/// The simulated analytics service. Reported events and revenue records go into a buffer; sending
/// the buffer appends them, in report order, one JSON object a line, to <c>analytics.jsonl</c> in
/// the data folder. Every report is also kept in memory, numbered, so that automation can look for
/// an event reported since a mark (reported by the game, whether sent yet or not).
/// <para>
/// Activation completes at the next frame tick after <see cref="Activate"/> with a well-formed key
/// (a 36-character key in the 8-4-4-4-12 hexadecimal form); a malformed key is logged as an error,
/// without the key, and the service stays inactive. Reports made before activation are kept in the
/// buffer and sent with the first send after activation: nothing reported is dropped, and nothing
/// leaves the device before the service is active.
/// </para>
/// <para>
/// Parameters are kept as the exact JSON text the game reported. A text that is not a JSON object is
/// refused (logged as an error, not recorded), so that every line of the file stays valid JSON; a
/// parameter text that spans several lines is written on one line with its line breaks removed.
/// </para>
/// </summary>
public sealed class SimAnalyticsService : IAnalyticsService, IFrameTicked, IFlushable
{
    private readonly string? _sinkPath;
    private readonly Log _log;
    private readonly SimTimeline _timeline = new();
    private readonly List<ReportedAnalytics> _reported = new();
    private readonly List<ReportedAnalytics> _buffer = new();
    private bool _activationPending;
    private long _nextSequence;

    /// <param name="sinkPath">The file the buffer is sent to (<c>analytics.jsonl</c> in the data folder); null keeps reports in memory only.</param>
    public SimAnalyticsService(string? sinkPath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _sinkPath = sinkPath;
        _log = log;
    }

    public bool IsActivated { get; private set; }

    /// <summary>Every accepted report, oldest first.</summary>
    public IReadOnlyList<ReportedAnalytics> Reported => _reported;

    /// <summary>The number the next report will get (a mark for <see cref="HasEventSince"/>).</summary>
    public long NextSequence => _nextSequence;

    /// <summary>Reports waiting to be sent.</summary>
    public int BufferedCount => _buffer.Count;

    public void Activate(AnalyticsConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsActivated || _activationPending)
        {
            return;
        }

        if (config.ApiKey.Length != 36 || !Guid.TryParseExact(config.ApiKey, "D", out _))
        {
            _log.Error("Analytics activation failed: the API key is not a 36-character key");
            return;
        }

        _activationPending = true;
        _timeline.NextTick(() =>
        {
            _activationPending = false;
            IsActivated = true;
        });
    }

    public void ReportEvent(string name) => Report(name, null);

    public void ReportEvent(string name, string jsonParameters)
    {
        ArgumentNullException.ThrowIfNull(jsonParameters);
        var parameters = CheckParameters(name, jsonParameters);
        if (parameters is not null)
        {
            Report(name, parameters);
        }
    }

    public void ReportAdRevenue(AdRevenue revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        Add(new ReportedAnalytics(_nextSequence++, null, null, revenue));
    }

    public void SendEventsBuffer()
    {
        if (!IsActivated || _buffer.Count == 0)
        {
            return;
        }

        if (_sinkPath is not null)
        {
            var text = new StringBuilder();
            foreach (var record in _buffer)
            {
                text.Append(record.ToJsonLine()).Append('\n');
            }

            try
            {
                using var stream = new FileStream(_sinkPath, FileMode.Append, FileAccess.Write, FileShare.Read);
                var bytes = Encoding.UTF8.GetBytes(text.ToString());
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Keep the buffer: the next send tries again.
                _log.Error($"Analytics events could not be written to {_sinkPath}: {ex.Message}");
                return;
            }
        }

        _buffer.Clear();
    }

    /// <summary>Sends the buffer (the host calls this when the app quits).</summary>
    public void Flush() => SendEventsBuffer();

    public void Tick(double realTime) => _timeline.Tick(realTime);

    /// <summary>
    /// True when an event named <paramref name="name"/> was reported at or after
    /// <paramref name="sinceSequence"/>, with exactly the parameter text <paramref name="parameters"/>
    /// when that is given (compared as text).
    /// </summary>
    public bool HasEventSince(long sinceSequence, string name, string? parameters = null)
    {
        for (var i = _reported.Count - 1; i >= 0; i--)
        {
            var record = _reported[i];
            if (record.Sequence < sinceSequence)
            {
                break;
            }

            if (record.IsEvent && record.Name == name && (parameters is null || record.Parameters == parameters))
            {
                return true;
            }
        }

        return false;
    }

    private void Report(string name, string? parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            _log.Error("Analytics event refused: the event has no name");
            return;
        }

        Add(new ReportedAnalytics(_nextSequence++, name, parameters, null));
    }

    private void Add(ReportedAnalytics record)
    {
        _reported.Add(record);
        _buffer.Add(record);
    }

    private string? CheckParameters(string name, string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                _log.Error($"Analytics event \"{name}\" refused: its parameters are not a JSON object");
                return null;
            }

            if (json.Contains('\n') || json.Contains('\r'))
            {
                using var compact = new MemoryStream();
                using (var writer = new Utf8JsonWriter(compact, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                {
                    document.RootElement.WriteTo(writer);
                }

                return Encoding.UTF8.GetString(compact.ToArray());
            }

            return json;
        }
        catch (JsonException ex)
        {
            _log.Error($"Analytics event \"{name}\" refused: its parameters are not valid JSON: {ex.Message}");
            return null;
        }
    }
}
