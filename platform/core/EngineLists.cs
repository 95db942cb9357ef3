namespace Dentwork.Core;

/// <summary>
/// The live components that have a FixedUpdate, Update or LateUpdate of their own, in the order they went
/// live. Removal leaves a hole that is swept at the end of the frame, so a loop over a list is never
/// disturbed by what its call-backs do.
/// </summary>
internal sealed class EngineLists
{
    [Flags]
    internal enum Membership
    {
        None = 0,
        Fixed = 1,
        Update = 2,
        Late = 4,
    }

    private static readonly Dictionary<Type, Membership> Overrides = new();

    public readonly List<Component?> Fixed = new();
    public readonly List<Component?> Updates = new();
    public readonly List<Component?> Late = new();
    private bool _holes;

    public static Membership OverridesOf(Type type)
    {
        lock (Overrides)
        {
            if (!Overrides.TryGetValue(type, out var m))
            {
                m = Membership.None;
                if (Declares(type, "FixedUpdate"))
                {
                    m |= Membership.Fixed;
                }
                if (Declares(type, "Update"))
                {
                    m |= Membership.Update;
                }
                if (Declares(type, "LateUpdate"))
                {
                    m |= Membership.Late;
                }
                Overrides[type] = m;
            }
            return m;
        }
    }

    private static bool Declares(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    public void Add(Component c)
    {
        var m = OverridesOf(c.GetType());
        c.Membership = m;
        if ((m & Membership.Fixed) != 0)
        {
            Fixed.Add(c);
        }
        if ((m & Membership.Update) != 0)
        {
            Updates.Add(c);
        }
        if ((m & Membership.Late) != 0)
        {
            Late.Add(c);
        }
    }

    public void Remove(Component c)
    {
        var m = c.Membership;
        if ((m & Membership.Fixed) != 0)
        {
            Punch(Fixed, c);
        }
        if ((m & Membership.Update) != 0)
        {
            Punch(Updates, c);
        }
        if ((m & Membership.Late) != 0)
        {
            Punch(Late, c);
        }
        c.Membership = Membership.None;
    }

    private void Punch(List<Component?> list, Component c)
    {
        // search from the end: the most recent arrivals leave most often (effects, wreck parts)
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], c))
            {
                list[i] = null;
                _holes = true;
                return;
            }
        }
    }

    public void Sweep()
    {
        if (!_holes)
        {
            return;
        }
        Fixed.RemoveAll(static c => c == null);
        Updates.RemoveAll(static c => c == null);
        Late.RemoveAll(static c => c == null);
        _holes = false;
    }
}
