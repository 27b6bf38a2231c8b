/*
 * Computes the blended pose of each target from the clip states' current times and weights.
 * Evaluate starts from the rest pose, lays the layers in the order of _layers and leaves its
 * outcome in _result and _written, which Result and Written then read. It moves no clip's time, so
 * a changed weight, time or rest value shows only after the next Evaluate. The arrays are flat: a
 * channel's slot is target * N + channel.
 */
namespace OwlPuzzle.Platform.Animation;

internal sealed partial class AnimationMixer
{
    // Every target's blended pose, one layer's sum while it is laid, and which channels were set.
    private readonly float[] _result;
    private readonly float[] _layerAcc;
    private readonly bool[] _layerHas;
    private readonly bool[] _written;

    /// <summary>Blends the playing clips; afterwards <see cref="Result"/> holds every target's pose and <see cref="Written"/> which channels clips set.</summary>
    public void Evaluate()
    {
        int size = _targetCount * N;
        Array.Copy(_rest, _result, size);
        Array.Clear(_written);
        bool baseLaid = false;
        foreach (int layer in _layers)
        {
            float total = 0f;
            foreach (ClipState s in _states)
            {
                if (s.Playing && s.Layer == layer && s.Weight > 0f)
                {
                    total += s.Weight;
                }
            }
            // Skipping before baseLaid is set lets the next layer with weight become the base, and
            // keeps total from dividing by zero.
            if (!(total > 0f))
            {
                continue;
            }

            Array.Clear(_layerAcc);
            Array.Clear(_layerHas);
            foreach (ClipState s in _states)
            {
                if (!s.Playing || s.Layer != layer || !(s.Weight > 0f))
                {
                    continue;
                }

                float share = s.Weight / total;
                AnimationClip clip = s.Clip;
                AnimationClip.Curve[] curves = clip.Curves;
                for (int c = 0; c < curves.Length; c++)
                {
                    int slot = s.TargetMap[curves[c].Target] * N + (int)curves[c].Channel;
                    // Summing offsets from rest makes a missing curve count as rest: with rest 2,
                    // a clip sampling 6 at share 0.25 adds 1, giving 3.
                    _layerAcc[slot] += share * (clip.Sample(c, s.Time) - _rest[slot]);
                    _layerHas[slot] = true;
                }
            }

            // A lone base clip of weight 0.3 still shows fully; an upper layer with total 0.25
            // moves 4 towards 8 only as far as 5.
            float opacity = baseLaid ? MathF.Min(1f, total) : 1f;
            baseLaid = true;
            for (int slot = 0; slot < size; slot++)
            {
                if (!_layerHas[slot])
                {
                    continue;
                }

                float value = _rest[slot] + _layerAcc[slot];
                _result[slot] += opacity * (value - _result[slot]);
                _written[slot] = true;
            }
        }
    }

    public BonePose Result(int target) => BonePose.ReadFrom(_result, target * N);

    public AnimChannels Written(int target)
    {
        AnimChannels mask = AnimChannels.None;
        int offset = target * N;
        for (int c = 0; c < N; c++)
        {
            if (_written[offset + c])
            {
                mask |= (AnimChannels)(1 << c);
            }
        }
        return mask;
    }
}
