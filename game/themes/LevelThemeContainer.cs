namespace Game.Scripts.Runtime.Themes;

/// <summary>A group of themes, chosen remotely by its name; levels walk through them in blocks.</summary>
[Serializable]
public struct LevelThemeContainer
{
    public string Group;
    public LevelTheme[] LevelThemes;

    public LevelThemeContainer(string group, params LevelTheme[] themes)
    {
        Group = group;
        LevelThemes = themes;
    }
}

/// <summary>Which theme a level gets: the block arithmetic shared by the theme processor and the level bar.</summary>
public static class LevelThemeSelection
{
    /// <summary>
    /// t − floor(t ÷ n) × n clamped to 0..n, in single precision: for an integer t, its non-negative remainder by n.
    /// NaN when n is 0.
    /// </summary>
    public static float Repeat(float t, float n) => Math.Clamp(t - MathF.Floor(t / n) * n, 0f, n);

    /// <summary>The themes of the first container of that group (ordinal), else those of the first container; empty without any.</summary>
    public static LevelTheme[] ThemesOf(IReadOnlyList<LevelThemeContainer>? containers, string? group)
    {
        if (containers == null || containers.Count == 0) return [];
        foreach (var c in containers)
            if (string.Equals(c.Group, group, StringComparison.Ordinal)) return c.LevelThemes ?? [];
        return containers[0].LevelThemes ?? [];
    }

    /// <summary>
    /// The block of a level: (level − 1) ÷ changeAfter divided in single precision and truncated toward zero,
    /// 0 when changeAfter is 0. So level 0 is block 0 for blocks longer than one level, and −1 for blocks of one.
    /// </summary>
    public static int Block(int levelNumber, int changeAfter) =>
        changeAfter == 0 ? 0 : (int)MathF.Truncate((float)(levelNumber - 1) / changeAfter);

    /// <summary>The index of block <paramref name="block"/> among <paramref name="count"/> themes (wrapping); −1 without themes.</summary>
    public static int IndexOf(int block, int count)
    {
        if (count <= 0) return -1;
        // Single-precision rounding can land exactly on count for large blocks; that is the first theme again.
        int index = (int)MathF.Floor(Repeat(block, count));
        return index >= count ? 0 : index;
    }

    public static int ThemeIndex(int levelNumber, int changeAfter, int count) => IndexOf(Block(levelNumber, changeAfter), count);

    /// <summary>The theme after theme <paramref name="index"/> (the first after the last).</summary>
    public static int NextIndex(int index, int count) => IndexOf(index + 1, count);
}
