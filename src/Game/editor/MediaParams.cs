using Engine.UI;

namespace Game;

/// <summary>The eight inputs the image and skeleton panels share, with their load and save rules.</summary>
internal readonly struct MediaParams(InputField delay, InputField sound, InputField play, InputField weiyan,
    InputField speed, InputField camera, Toggle shake, Toggle flip)
{
    public void Load(float d, string s, float p, float w, float sp, float c, int sh, int fl)
    {
        delay.Text = StoryDocument.FloatText(d);
        sound.Text = s;
        play.Text = StoryDocument.FloatText(p);
        weiyan.Text = StoryDocument.FloatText(w);
        speed.Text = StoryDocument.FloatText(sp);
        camera.Text = StoryDocument.FloatText(c);
        shake.SetIsOnWithoutNotify(sh == 1);
        flip.SetIsOnWithoutNotify(fl == 1);
    }

    /// <summary>The five numbers in save order (delay, play, weiyan, speed, camera) as the panel checks them.</summary>
    public (string, InputField)[] Numbers() => [("delay", delay), ("play", play), ("weiyan", weiyan), ("speed", speed), ("camera", camera)];

    public string Sound => sound.Text;
    public int Shake => shake.IsOn ? 1 : 0;
    public int Flip => flip.IsOn ? 1 : 0;
}
