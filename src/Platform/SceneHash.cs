using Fivestone.Platform.Scenes;

namespace Fivestone.Platform;

/// <summary>FNV-1a over every object's name, activation and placement and the game clock: equal runs give equal hashes.</summary>
internal static class SceneHash
{
    // One digit short of the textbook FNV-1a basis; kept as it is, since recorded hashes depend on it.
    const ulong FnvOffsetBasis = 1469598103934665603UL;
    const ulong FnvPrime = 1099511628211UL;

    public static ulong Of(Scene? scene, double elapsed)
    {
        ulong h = FnvOffsetBasis;
        void Mix(ulong v) { h ^= v; h *= FnvPrime; }
        void MixF(float f) => Mix((ulong)BitConverter.SingleToInt32Bits(f));
        void Walk(GameObject o)
        {
            foreach (char ch in o.Name) Mix(ch);
            Mix(o.ActiveSelf ? 1UL : 0UL);
            var p = o.Transform.LocalPosition; MixF(p.X); MixF(p.Y); MixF(p.Z);
            var r = o.Transform.LocalEulerAngles; MixF(r.X); MixF(r.Y); MixF(r.Z);
            foreach (var t in o.Transform.Children) Walk(t.GameObject);
        }
        if (scene != null) foreach (var r in scene.Roots) Walk(r);
        MixF((float)elapsed);
        return h;
    }
}
