/*
 * Mixes one voice into a shared stereo block by adding to what is already there, so the caller
 * must clear the block before the first voice. MixInto asks ComputeGains for one left/right gain
 * pair per block, then runs MixClip for the main clip and again for each one-shot. The cursors and
 * the last gain pair survive between calls, which keeps consecutive blocks seamless. Sounds that
 * run out are stopped or removed here, during mixing.
 */
using System.Numerics;

namespace RoomBoxer.Engine.Audio;

public sealed partial class AudioVoice
{
    /// <summary>Adds this voice's next <c>output.Length / 2</c> frames to the interleaved stereo block.</summary>
    internal void MixInto(Span<float> output, int outputRate, Vector3 listenerPosition, Vector3 listenerRight, float master)
    {
        if (_paused || (!_playing && _oneShots.Count == 0))
        {
            // NaN means no previous block, so a voice that resumes starts at its current gain
            // instead of gliding from an outdated one.
            _gainLeft = float.NaN;
            _gainRight = float.NaN;
            return;
        }
        ComputeGains(listenerPosition, listenerRight, master, out float left, out float right);
        // a new sound starts at its gain; later changes glide over one block, reaching the new gain on its last frame,
        // so volume and pan moves do not click
        float fromLeft = float.IsNaN(_gainLeft) ? left : _gainLeft;
        float fromRight = float.IsNaN(_gainRight) ? right : _gainRight;
        _gainLeft = left;
        _gainRight = right;

        if (_playing && _clip is not null)
        {
            // Clip frames per output frame: a 44100 Hz clip at pitch 1 into 48000 Hz output
            // advances 0.91875.
            double step = _pitch * (double)_clip.Frequency / outputRate;
            // Taken before the call because MixClip wraps the cursor, after which a pass over the
            // clip's end could not be seen.
            double before = _cursor;
            if (!MixClip(_clip, ref _cursor, step, Loop, output, fromLeft, fromRight, left, right))
            {
                _playing = false;
                _cursor = 0;
            }
            else if (Loop && before + step * (output.Length / 2) >= _clip.SampleCount)
            {
                _cameRound = true;
            }
        }
        // Runs backwards so that RemoveAt shifts only entries already mixed.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            OneShot shot = _oneShots[i];
            double step = _pitch * (double)shot.Clip.Frequency / outputRate;
            float v = shot.VolumeScale;
            if (MixClip(shot.Clip, ref shot.Cursor, step, false, output, fromLeft * v, fromRight * v, left * v, right * v))
            {
                _oneShots[i] = shot;
            }
            else
            {
                _oneShots.RemoveAt(i);
            }
        }
    }

    private void ComputeGains(Vector3 listenerPosition, Vector3 listenerRight, float master, out float left, out float right)
    {
        // Panning only lowers the opposite side: 0.5 gives left 0.5 and right 1.
        float flatLeft = _panStereo > 0f ? 1f - _panStereo : 1f;
        float flatRight = _panStereo < 0f ? 1f + _panStereo : 1f;
        Vector3 offset = Position - listenerPosition;
        float distance = offset.Length();
        float blend = _spatialBlend;
        if (SpatialBlendByDistance is { } curve)
        {
            float b = curve(distance);
            blend = float.IsNaN(b) ? 0f : Math.Clamp(b, 0f, 1f);
        }
        left = flatLeft;
        right = flatRight;
        if (blend > 0f)
        {
            // logarithmic roll-off: full loudness inside the minimum distance, min/d beyond it, flat past the maximum
            float max = Math.Max(_maxDistance, _minDistance);
            float attenuation = _minDistance / Math.Clamp(distance, _minDistance, max);
            // Cosine of the angle to the right ear: 1 is fully right (left gain 0), 0 is straight
            // ahead or behind with both sides full. At almost no distance there is no direction,
            // so it stays centred.
            float pan = distance > 1e-6f ? Math.Clamp(Vector3.Dot(offset, listenerRight) / distance, -1f, 1f) : 0f;
            float spatialLeft = attenuation * Math.Min(1f, 1f - pan);
            float spatialRight = attenuation * Math.Min(1f, 1f + pan);
            left += (spatialLeft - left) * blend;
            right += (spatialRight - right) * blend;
        }
        // Muting only zeroes the gain; MixClip still runs and the cursor advances.
        float scale = Mute ? 0f : _volume * master;
        left *= scale;
        right *= scale;
    }

    /// <summary>
    /// Resamples one clip by linear interpolation into the block, gliding the gains from the first pair to the
    /// second. Returns false when a non-looping clip ran out.
    /// </summary>
    private static bool MixClip(AudioClip clip, ref double cursor, double step, bool loop, Span<float> output,
        float left0, float right0, float left1, float right1)
    {
        ReadOnlySpan<float> s = clip.Samples;
        int channels = clip.Channels;
        int count = clip.SampleCount;
        if (count == 0)
        {
            return false;
        }
        // Mono feeds both sides; channels past the second are not heard.
        int rightChannel = channels > 1 ? 1 : 0;
        int frames = output.Length / 2;
        float dLeft = (left1 - left0) / frames;
        float dRight = (right1 - right0) / frames;
        double pos = cursor;
        for (int f = 0; f < frames; f++)
        {
            int i = (int)pos;
            if (i >= count)
            {
                if (!loop)
                {
                    cursor = pos;
                    return false;
                }
                // Floor removes several laps at once when a step exceeds the clip: 250.5 in a
                // 100-frame clip becomes 50.5.
                pos -= count * Math.Floor(pos / count);
                i = (int)pos;
            }
            float frac = (float)(pos - i);
            int j = i + 1;
            int at = i * channels;
            float l0 = s[at];
            float r0 = s[at + rightChannel];
            // Past the last frame, a non-looping clip interpolates towards silence, a looping one
            // towards its first frame.
            float l1 = 0f, r1 = 0f;
            if (j < count || loop)
            {
                int next = (j < count ? j : 0) * channels;
                l1 = s[next];
                r1 = s[next + rightChannel];
            }
            float gl = left0 + dLeft * (f + 1);
            float gr = right0 + dRight * (f + 1);
            output[2 * f] += (l0 + (l1 - l0) * frac) * gl;
            output[2 * f + 1] += (r0 + (r1 - r0) * frac) * gr;
            pos += step;
        }
        // Catches a clip that ends exactly with the block, so it is reported finished now and not
        // a block later.
        if (pos >= count)
        {
            if (!loop)
            {
                cursor = pos;
                return false;
            }
            pos -= count * Math.Floor(pos / count);
        }
        cursor = pos;
        return true;
    }
}
