namespace Rivulet.Game.Content.Audio;

/// <summary>
/// Echo with a low-passed feedback path, so each repeat is darker than the last like a real room.
/// </summary>
internal sealed class FeedbackDelay
{
    private readonly float[] _line;
    private readonly float _feedback, _wet;
    private OnePoleLowPass _damp;
    private int _pos;

    public FeedbackDelay(float seconds, float feedback, float wet, float dampHz, int sampleRate)
    {
        _line = new float[Math.Max(1, (int)(seconds * sampleRate))];
        _feedback = feedback;
        _wet = wet;
        _damp = new OnePoleLowPass(dampHz, sampleRate);
    }

    public void Process(float[] buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            float delayed = _line[_pos];
            _line[_pos] = buffer[i] + _damp.Process(delayed) * _feedback;
            if (++_pos == _line.Length) _pos = 0;
            buffer[i] += delayed * _wet;
        }
    }
}
