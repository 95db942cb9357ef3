using System.Globalization;
using Dentwork.Core;

namespace Dentwork.Game.Damage;

/// <summary>One blow the player's car took: when, from whom, where, and how much of the car it cost.</summary>
public readonly record struct HitRecord(float Time, string By, string Side, float Lost);

/// <summary>
/// What hit the player this match, for the result card's damage report: every charged blow with the car
/// that landed it, the side it struck and the share of that side it took. One per engine, filled by the
/// player's <see cref="VehicleHealth"/>; a new match starts it afresh.
/// </summary>
public sealed class DamageReport
{
    /// <summary>Enough for any match; past it the smallest blows make room.</summary>
    public const int MaxHits = 200;

    private readonly List<HitRecord> _hits = new();

    public IReadOnlyList<HitRecord> Hits => _hits;

    /// <summary>The share lost on each side: front, back, right, left, body (as the health display orders them).</summary>
    public float[] SideLost { get; } = new float[5];

    public static DamageReport Current => Engine.RequireCurrent().Service<DamageReport>();

    /// <summary>The clock when this match began: the card shows a blow's time in the match's own seconds.</summary>
    public double StartedAt { get; private set; }

    public void Clear()
    {
        StartedAt = Engine.Current?.Clock.Time ?? 0.0;
        _hits.Clear();
        Array.Clear(SideLost);
    }

    public void Record(HitRecord hit)
    {
        if (hit.Lost <= 0f || !float.IsFinite(hit.Lost))
        {
            return;
        }
        if (_hits.Count >= MaxHits)
        {
            int smallest = 0;
            for (int i = 1; i < _hits.Count; i++)
            {
                if (_hits[i].Lost < _hits[smallest].Lost)
                {
                    smallest = i;
                }
            }
            if (_hits[smallest].Lost >= hit.Lost)
            {
                return;
            }
            _hits.RemoveAt(smallest);
        }
        _hits.Add(hit);
    }

    /// <summary>The hardest blows, hardest first, as the card lists them.</summary>
    public List<HitRecord> Hardest(int count) => _hits.OrderByDescending(h => h.Lost).ThenBy(h => h.Time).Take(count).ToList();

    public static string Line(HitRecord h, double startedAt = 0.0)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0.0, h.Time - startedAt));
        return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalMinutes}:{t.Seconds:00}.{t.Milliseconds / 100}   {h.By}   {h.Side}   -{h.Lost * 100f:0}%");
    }
}
