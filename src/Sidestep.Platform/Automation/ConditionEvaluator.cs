/*
 * Turns one parsed condition into holds, fails or missing by reading the live engine state and,
 * for events, banners, ads and addresses, the script services. `Evaluate` is the way in: it has
 * `EvaluateBody` pick a case by the body's type, then applies the condition's `not`. Preferences
 * and component fields have their own methods because they must first choose how a value is read
 * and compared. Testing changes nothing held here; the only state that moves between calls is
 * `LogMark`, which the caller sets and the log case reads.
 */
using System.Globalization;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Automation;

/// <summary>What testing a condition gave.</summary>
public enum ConditionOutcome
{
    /// <summary>The condition (with its <c>not</c>) holds.</summary>
    Holds,

    /// <summary>It does not hold.</summary>
    Fails,

    /// <summary>Its target (or the type or field it reads) was not found; an expectation fails either way, an until keeps waiting.</summary>
    Missing,
}

/// <summary>
/// Tests the bodies of <c>expect</c> and <c>until</c> against the engine and, for the outside
/// services, against <see cref="IScriptServices"/>. Asked without an explanation (an until tested
/// every frame), it builds no message texts.
/// </summary>
public sealed class ConditionEvaluator
{
    /// <summary>
    /// Numbers in messages keep the same form under any machine culture: one half is written 0.5,
    /// not 0,5.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly Engine _engine;
    private readonly TargetResolver _targets;
    /// <summary>
    /// May be null when no services are connected; bodies that don't read them still work, the
    /// others throw through `Services`.
    /// </summary>
    private readonly IScriptServices? _services;

    public ConditionEvaluator(Engine engine, TargetResolver targets, IScriptServices? services)
    {
        _engine = engine;
        _targets = targets;
        _services = services;
    }

    /// <summary>The log position after which <c>log</c> expectations look (set by <c>mark</c>).</summary>
    public long LogMark { get; set; }

    /// <summary>True for the bodies that read the simulated services.</summary>
    public static bool NeedsServices(ConditionBody body) => body is EventBody or BannerBody or AdShowingBody or UrlBody;

    /// <summary>
    /// Tests <paramref name="condition"/>. With <paramref name="explain"/>, <paramref name="found"/>
    /// says what was found instead (or, when <see cref="ConditionOutcome.Missing"/>, what was not found).
    /// </summary>
    public ConditionOutcome Evaluate(ScriptCondition condition, bool explain, out string? found)
    {
        var outcome = EvaluateBody(condition.Body, explain, out found);
        // Missing is returned before `not` is applied. Otherwise a negated condition on a mistyped
        // target would turn into a pass.
        if (outcome == ConditionOutcome.Missing || !condition.Negated)
        {
            return outcome;
        }

        // Only Holds and Fails reach this point, so the swap is complete: `not` over a text that
        // matches gives Fails.
        return outcome == ConditionOutcome.Holds ? ConditionOutcome.Fails : ConditionOutcome.Holds;
    }

    private ConditionOutcome EvaluateBody(ConditionBody body, bool explain, out string? found)
    {
        found = null;
        switch (body)
        {
            case ActiveBody a:
            {
                // On a null result, `found` already carries the resolver's own account of what was
                // missing, so the case returns without touching it.
                var go = _targets.Resolve(a.Target, out found, explain);
                if (go is null)
                {
                    return ConditionOutcome.Missing;
                }

                found = explain ? (go.ActiveInHierarchy ? "active" : InactiveReason(go)) : null;
                // Compares with the wanted state, so an inactive object holds when `Active` is
                // false. Activity counts the parents too, not just the object's own switch.
                return Result(go.ActiveInHierarchy == a.Active);
            }

            case TextBody t:
            {
                var go = _targets.Resolve(t.Target, out found, explain);
                if (go is null)
                {
                    return ConditionOutcome.Missing;
                }

                var text = ShownText(go);
                // Null means that there is nothing to read a text from, which is Missing; an empty
                // text is a real value and goes on to the comparison.
                if (text is null)
                {
                    found = explain ? $"{TargetResolver.Describe(t.Target, go)} has no text" : TargetResolver.NotFound;
                    return ConditionOutcome.Missing;
                }

                found = explain ? Quote(text) : null;
                return Result(string.Equals(text, t.Expected, StringComparison.Ordinal));
            }

            case SceneBody s:
            {
                var name = _engine.Scenes.ActiveScene.Name;
                // The name is an existing string, so handing it out costs nothing and needs no
                // `explain` test.
                found = name;
                return Result(string.Equals(name, s.Name, StringComparison.Ordinal));
            }

            case TimeScaleBody ts:
            {
                var scale = _engine.Time.TimeScale;
                found = explain ? scale.ToString(Inv) : null;
                // Allows for float rounding: a scale 0.0000005 away from the wanted value holds,
                // one 0.00001 away fails.
                return Result(MathF.Abs(scale - ts.Value) <= 1e-6f);
            }

            case PrefBody p:
                return EvaluatePref(p, explain, out found);
            case FieldBody f:
                return EvaluateField(f, explain, out found);
            case LogBody l:
            {
                var holds = _engine.Log.Contains(l.Expected, LogMark);
                found = explain ? DescribeLogSinceMark() : null;
                return Result(holds);
            }

            case QuitBody:
                found = explain ? (_engine.QuitRequested ? "the game asked to quit" : "the game has not asked to quit") : null;
                return Result(_engine.QuitRequested);
            case EventBody e:
            {
                var holds = Services.HasEvent(e.Name, e.Json);
                found = explain ? Services.DescribeEvents() : null;
                return Result(holds);
            }

            case BannerBody b:
            {
                var shown = Services.IsBannerShown(b.Slot);
                found = shown ? "shown" : "hidden";
                return Result(shown == b.Shown);
            }

            case AdShowingBody ad:
            {
                var showing = Services.ShowingAd;
                found = explain ? AdName(showing) : null;
                return Result(showing == ad.Ad);
            }

            case UrlBody u:
            {
                // Without an address the condition asks whether any was opened since the mark;
                // with one, the last address opened must equal it, case included.
                if (u.Url is null)
                {
                    var opened = Services.UrlOpenedSinceMark;
                    found = explain ? (opened ? Quote(Services.LastUrl ?? string.Empty) : "no address opened since the mark") : null;
                    return Result(opened);
                }

                var last = Services.LastUrl;
                found = explain ? (last is null ? "no address opened" : Quote(last)) : null;
                return Result(string.Equals(last, u.Url, StringComparison.Ordinal));
            }

            default:
                found = explain ? $"an expectation this runner does not know ({body.GetType().Name})" : TargetResolver.NotFound;
                return ConditionOutcome.Missing;
        }
    }

    /// <summary>The text an object shows: a text on it, else the label of its control (a text on a direct child).</summary>
    public static string? ShownText(GameObject go)
    {
        // A text on the object itself wins, even an empty one; the control's label is asked only
        // when the object has no `UiText`.
        var own = go.GetComponent<UiText>();
        if (own is not null)
        {
            return own.text;
        }

        return go.GetComponent<UiControl>()?.Label;
    }

    public static string AdName(FullScreenAd ad) => ad switch
    {
        FullScreenAd.Interstitial => "interstitial",
        FullScreenAd.Rewarded => "rewarded",
        FullScreenAd.AppOpen => "appopen",
        _ => "none",
    };

    private static ConditionOutcome Result(bool holds) => holds ? ConditionOutcome.Holds : ConditionOutcome.Fails;

    private static string Quote(string text) => "\"" + text + "\"";

    private static string InactiveReason(GameObject go)
    {
        if (!go.ActiveSelf)
        {
            return "inactive";
        }

        // Climbs from the direct parent upwards and names the nearest ancestor that is switched
        // off. With A off, B off inside it and the object inside B, the message names B.
        for (var p = go.Parent; p is not null; p = p.Parent)
        {
            if (!p.ActiveSelf)
            {
                return $"inactive (its parent {p.Path} is inactive)";
            }
        }

        return "inactive";
    }

    /// <summary>
    /// Throws instead of giving Missing, because an until would otherwise wait on services that
    /// can't answer. `NeedsServices` lets a caller find out beforehand.
    /// </summary>
    private IScriptServices Services => _services ?? throw new InvalidOperationException("The simulated services are not connected.");

    private ConditionOutcome EvaluatePref(PrefBody p, bool explain, out string? found)
    {
        var prefs = _engine.Prefs;
        // Used for the message only: an unwritten key is still compared, by whatever value the
        // getter returns for it, and so can hold.
        var written = prefs.HasKey(p.Key);
        bool holds;
        switch (p.Kind)
        {
            case PrefKind.Int:
            {
                var v = prefs.GetInt(p.Key);
                holds = v == p.IntValue;
                found = explain ? v.ToString(Inv) : null;
                break;
            }

            case PrefKind.Float:
            {
                var v = prefs.GetFloat(p.Key);
                // Exact equality, with no tolerance as the time scale has: a stored value one
                // rounding step away fails.
                holds = v == p.FloatValue;
                found = explain ? v.ToString(Inv) : null;
                break;
            }

            default:
            {
                var v = prefs.GetString(p.Key);
                holds = string.Equals(v, p.Expected, StringComparison.Ordinal);
                found = explain ? Quote(v) : null;
                break;
            }
        }

        if (explain && !written)
        {
            found += " (the key was never written)";
        }

        return Result(holds);
    }

    private ConditionOutcome EvaluateField(FieldBody f, bool explain, out string? found)
    {
        found = null;
        var instances = _targets.Instances(f.TypeName);
        // A live instance supplies the type directly; with none, the type is looked up by name, so
        // that a static field can be read before any instance exists.
        var type = instances.Count > 0 ? instances[0].GetType() : _targets.FindType(f.TypeName, out found, explain);
        if (type is null)
        {
            return ConditionOutcome.Missing;
        }

        var member = _targets.FindMember(type, f.Field);
        if (member is null)
        {
            found = explain ? $"{f.TypeName} has no field {f.Field}" : TargetResolver.NotFound;
            return ConditionOutcome.Missing;
        }

        object? value;
        // Tested before the instance count, since a static member has one value whether there are
        // no instances or three.
        if (TargetResolver.IsStatic(member))
        {
            value = TargetResolver.Read(member, null);
        }
        else if (instances.Count == 1)
        {
            value = TargetResolver.Read(member, instances[0]);
        }
        else
        {
            // An instance field needs exactly one live instance: with none there is nothing to
            // read, and with two the answer would depend on which was picked.
            found = !explain
                ? TargetResolver.NotFound
                : instances.Count == 0
                    ? $"no live instance of {f.TypeName} to read {f.Field} from"
                    : $"{instances.Count} live instances of {f.TypeName}, so no one {f.Field} to read";
            return ConditionOutcome.Missing;
        }

        // The comparison works on text, so the value is formatted even when no explanation is
        // wanted.
        var text = ValueText.Format(value);
        found = explain ? text : null;
        return Result(ValueText.Matches(text, f.Expected));
    }

    private string DescribeLogSinceMark()
    {
        var entries = _engine.Log.EntriesSince(LogMark);
        // Must come before the last entry is taken, as `entries[^1]` throws on an empty list.
        if (entries.Count == 0)
        {
            return "no log line since the mark";
        }

        var last = entries[^1];
        return $"no such line among {entries.Count} since the mark (the last: \"{last.Text}\")";
    }
}
