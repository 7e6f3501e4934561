namespace Rivulet.Game.Content.Audio;

/// <summary>
/// Small Schroeder reverb: four damped combs in parallel, two all-passes in series. A few kilobytes
/// of state and no convolution, so it costs next to nothing at start-up.
/// </summary>
internal sealed class Reverb
{
    // Mutually prime lengths at 44.1 kHz so the comb echoes do not pile up into a metallic ring.
    private static readonly int[] CombLengths = [1116, 1277, 1422, 1557];
    private static readonly int[] AllPassLengths = [556, 225];

    private readonly float[][] _combs;
    private readonly float[] _combStore;
    private readonly int[] _combPos;
    private readonly float[][] _allPasses;
    private readonly int[] _allPassPos;
    private readonly float _feedback, _damp, _wet;

    public Reverb(float roomSize, float damping, float wet, int sampleRate)
    {
        float scale = sampleRate / 44100f;
        _combs = CombLengths.Select(n => new float[Math.Max(1, (int)(n * scale))]).ToArray();
        _combStore = new float[_combs.Length];
        _combPos = new int[_combs.Length];
        _allPasses = AllPassLengths.Select(n => new float[Math.Max(1, (int)(n * scale))]).ToArray();
        _allPassPos = new int[_allPasses.Length];
        _feedback = roomSize;
        _damp = damping;
        _wet = wet;
    }

    public void Process(float[] buffer) => Process(buffer, 0, buffer.Length, write: true);

    /// <summary>
    /// Reverb for a loop: first feeds the loop's tail through so the head picks up the reverb that
    /// would be ringing on from the previous repetition, then processes the whole buffer.
    /// </summary>
    public void ProcessLoop(float[] buffer, float warmUpSeconds, int sampleRate)
    {
        int warm = Math.Min(buffer.Length, (int)(warmUpSeconds * sampleRate));
        Process(buffer, buffer.Length - warm, warm, write: false);
        Process(buffer, 0, buffer.Length, write: true);
    }

    private void Process(float[] buffer, int start, int count, bool write)
    {
        const float inputGain = 0.2f;
        for (int i = start; i < start + count; i++)
        {
            float input = buffer[i] * inputGain;
            float sum = 0;
            for (int c = 0; c < _combs.Length; c++)
            {
                float[] line = _combs[c];
                int p = _combPos[c];
                float y = line[p];
                _combStore[c] = y * (1 - _damp) + _combStore[c] * _damp;
                line[p] = input + _combStore[c] * _feedback;
                _combPos[c] = p + 1 == line.Length ? 0 : p + 1;
                sum += y;
            }
            for (int a = 0; a < _allPasses.Length; a++)
            {
                float[] line = _allPasses[a];
                int p = _allPassPos[a];
                float delayed = line[p];
                float v = sum + delayed * 0.5f;
                line[p] = v;
                sum = delayed - v * 0.5f;
                _allPassPos[a] = p + 1 == line.Length ? 0 : p + 1;
            }
            if (write) buffer[i] += sum * _wet;
        }
    }
}
