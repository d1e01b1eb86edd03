using Engine.UI;

namespace Game.Editor;

/// <summary>The eight inputs the image and skeleton panels share, with their load and save rules.</summary>
internal readonly struct MediaParams(InputField delay, InputField sound, InputField play, InputField weiyan,
    InputField speed, InputField camera, Toggle shake, Toggle flip)
{
    public void Load(MediaValues m)
    {
        delay.Text = StoryDocument.FloatText(m.Delay);
        sound.Text = m.Sound;
        play.Text = StoryDocument.FloatText(m.Play);
        weiyan.Text = StoryDocument.FloatText(m.Weiyan);
        speed.Text = StoryDocument.FloatText(m.Speed);
        camera.Text = StoryDocument.FloatText(m.Camera);
        shake.SetIsOnWithoutNotify(m.Shake == 1);
        flip.SetIsOnWithoutNotify(m.Flip == 1);
    }

    /// <summary>The values to save, from the five numbers parsed in <see cref="Numbers"/> order and the other inputs.</summary>
    public MediaValues Values(ReadOnlySpan<float> numbers) => new(numbers[0], Sound, numbers[1], numbers[2], numbers[3], numbers[4], Shake, Flip);

    /// <summary>The five numbers in save order (delay, play, weiyan, speed, camera) as the panel checks them.</summary>
    public (string, InputField)[] Numbers() => [("delay", delay), ("play", play), ("weiyan", weiyan), ("speed", speed), ("camera", camera)];

    public string Sound => sound.Text;
    public int Shake => shake.IsOn ? 1 : 0;
    public int Flip => flip.IsOn ? 1 : 0;
}
