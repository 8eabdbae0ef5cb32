namespace Spearpath.Platform;

/// <summary>The stable 32-bit name hash animators address parameters and states by (FNV-1a over UTF-16 code units).</summary>
public static class AnimatorHash
{
    public static int Of(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h ^= (byte)c;
                h *= 16777619;
                h ^= (byte)(c >> 8);
                h *= 16777619;
            }
            return (int)h;
        }
    }
}
