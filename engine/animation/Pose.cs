/*
 * Stores and mixes local transform values for animation, in arrays indexed by transform slot, with
 * a mask per slot saying which values count. ClipBinding.Sample writes a clip's curves into a Pose
 * and sets the mask bits; Blend then mixes two such poses and Overlay lays one over another. A
 * rest pose supplies whatever the mask says is missing, so it needs valid values in the slots
 * being processed. Sampling and mixing do not grow the arrays, so Ensure must run first, and
 * ClearMask must run before sampling when earlier values should not carry over.
 */
using System.Numerics;

namespace Tetherfall.Engine.Animation;

/// <summary>Local values per bound transform with a mask of which ones are set (1 position, 2 rotation, 4 scale).</summary>
internal sealed class Pose
{
    public const byte PositionBit = 1, RotationBit = 2, ScaleBit = 4;

    /// <summary>
    /// The four arrays are parallel, and an entry here has meaning only while its bit is set in
    /// Mask for the same slot.
    /// </summary>
    public Vector3[] Position = [];
    public Quaternion[] Rotation = [];
    public Vector3[] Scale = [];
    public byte[] Mask = [];

    public void Ensure(int count)
    {
        if (Mask.Length >= count) return;
        // At least doubles, so repeated small increases rarely reallocate: from 40 slots, a
        // request for 50 gives 80. Existing slots are kept and new ones start with mask 0.
        int n = Math.Max(count, Mask.Length * 2);
        Array.Resize(ref Position, n);
        Array.Resize(ref Rotation, n);
        Array.Resize(ref Scale, n);
        Array.Resize(ref Mask, n);
    }

    /// <summary>
    /// Old values stay in the arrays but are ignored, because readers test the mask first.
    /// </summary>
    public void ClearMask(int count) => Array.Clear(Mask, 0, Math.Min(count, Mask.Length));

    public void CopyFrom(Pose other, int count)
    {
        Ensure(count);
        Array.Copy(other.Position, Position, count);
        Array.Copy(other.Rotation, Rotation, count);
        Array.Copy(other.Scale, Scale, count);
        Array.Copy(other.Mask, Mask, count);
    }

    /// <summary>
    /// out = a blended toward b by w, slot by slot; a value missing on one side is taken from the rest pose. Any of
    /// the three may be the same pose.
    /// </summary>
    public static void Blend(Pose a, Pose b, float w, Pose rest, int count, Pose result, bool[]? include = null)
    {
        for (int i = 0; i < count; i++)
        {
            // An excluded slot is not written at all, so result keeps its previous value and mask
            // there.
            if (include != null && !include[i]) continue;
            // Both masks are read before result is written, which lets result be a or b. With ma =
            // 1 and mb = 2, m is 3: position goes from a towards rest, and rotation from rest
            // towards b.
            byte ma = a.Mask[i], mb = b.Mask[i];
            byte m = (byte)(ma | mb);
            if (m == 0) { result.Mask[i] = 0; continue; }
            if ((m & PositionBit) != 0)
            {
                var pa = (ma & PositionBit) != 0 ? a.Position[i] : rest.Position[i];
                var pb = (mb & PositionBit) != 0 ? b.Position[i] : rest.Position[i];
                result.Position[i] = Vector3.Lerp(pa, pb, w);
            }
            if ((m & RotationBit) != 0)
            {
                var ra = (ma & RotationBit) != 0 ? a.Rotation[i] : rest.Rotation[i];
                var rb = (mb & RotationBit) != 0 ? b.Rotation[i] : rest.Rotation[i];
                result.Rotation[i] = Quaternion.Slerp(ra, rb, w);
            }
            if ((m & ScaleBit) != 0)
            {
                var sa = (ma & ScaleBit) != 0 ? a.Scale[i] : rest.Scale[i];
                var sb = (mb & ScaleBit) != 0 ? b.Scale[i] : rest.Scale[i];
                result.Scale[i] = Vector3.Lerp(sa, sb, w);
            }
            result.Mask[i] = m;
        }
    }

    /// <summary>Lays <paramref name="top"/> over <paramref name="dst"/> with weight w where top has values (a layer over those below it).</summary>
    public static void Overlay(Pose dst, Pose top, float w, Pose rest, int count, bool[]? include)
    {
        for (int i = 0; i < count; i++)
        {
            byte mt = top.Mask[i];
            // Where top has nothing, dst stays as it is; Blend would instead pull such a slot
            // towards rest.
            if (mt == 0 || (include != null && !include[i])) continue;
            byte md = dst.Mask[i];
            if ((mt & PositionBit) != 0)
                dst.Position[i] = Vector3.Lerp((md & PositionBit) != 0 ? dst.Position[i] : rest.Position[i], top.Position[i], w);
            if ((mt & RotationBit) != 0)
                dst.Rotation[i] = Quaternion.Slerp((md & RotationBit) != 0 ? dst.Rotation[i] : rest.Rotation[i], top.Rotation[i], w);
            if ((mt & ScaleBit) != 0)
                dst.Scale[i] = Vector3.Lerp((md & ScaleBit) != 0 ? dst.Scale[i] : rest.Scale[i], top.Scale[i], w);
            dst.Mask[i] = (byte)(md | mt);
        }
    }
}

/// <summary>A clip's curves bound to an animator's transform slots.</summary>
internal sealed class ClipBinding
{
    public readonly AnimationClip Clip;
    public int Version;
    public Channel[] Channels = [];

    public ClipBinding(AnimationClip clip) => Clip = clip;

    public struct Channel
    {
        /// <summary>
        /// Index into the pose arrays; several channels can share one slot, each setting its own
        /// mask bit.
        /// </summary>
        public int Slot;
        public ClipCurve Curve;
    }

    /// <summary>Writes the clip at clip time <paramref name="time"/> (seconds, already wrapped) into the pose.</summary>
    public void Sample(float time, Pose pose, Pose rest)
    {
        var channels = Channels;
        for (int i = 0; i < channels.Length; i++)
        {
            ref readonly var ch = ref channels[i];
            int s = ch.Slot;
            var c = ch.Curve;
            switch (c.Property)
            {
                case ClipProperty.Position:
                    // The last argument is the value this pose already holds, or rest if none, so
                    // a later position curve on the same slot builds on the earlier result.
                    pose.Position[s] = AnimationClip.SampleVector(c, time, (pose.Mask[s] & Pose.PositionBit) != 0 ? pose.Position[s] : rest.Position[s]);
                    pose.Mask[s] |= Pose.PositionBit;
                    break;
                case ClipProperty.Scale:
                    pose.Scale[s] = AnimationClip.SampleVector(c, time, (pose.Mask[s] & Pose.ScaleBit) != 0 ? pose.Scale[s] : rest.Scale[s]);
                    pose.Mask[s] |= Pose.ScaleBit;
                    break;
                default:
                    // When no rotation is produced, value and mask bit stay untouched, so an unset
                    // rotation still counts as missing when poses are mixed.
                    if (AnimationClip.SampleRotation(c, time, out var q))
                    {
                        pose.Rotation[s] = q;
                        pose.Mask[s] |= Pose.RotationBit;
                    }
                    break;
            }
        }
    }
}
