/*
 * Equality, hashing, length and enumeration read one wrapped array and treat a missing one as
 * empty, so a default value equals a wrapper over no items.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Sunacre.Lua.Generator;

/// <summary>An immutable list compared by its items, so pipeline results cache between runs.</summary>
internal readonly struct EquatableArray<T>(T[] items) : IEquatable<EquatableArray<T>>, IEnumerable<T>
    where T : IEquatable<T>
{
    /// <summary>
    /// Null in a default instance, which skips the constructor; otherwise the caller's own array,
    /// so it must not change once wrapped.
    /// </summary>
    private readonly T[]? items = items;

    public int Length => items?.Length ?? 0;

    public bool Equals(EquatableArray<T> other)
    {
        var a = items ?? [];
        var b = other.items ?? [];
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        int hash = 17;
        // Order counts, as in Equals; no items leaves 17, for null too.
        foreach (var item in items ?? [])
            hash = hash * 31 + item.GetHashCode();
        return hash;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(items ?? [])).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
