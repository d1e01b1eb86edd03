using Engine.Platform;

namespace Game.Audio;

/// <summary>
/// An on/off switch kept in a preference store as 1 or 0 under its key. The store is read on
/// the first look only; a change is written at once and kept.
/// </summary>
sealed class SavedSwitch(PreferenceStore store, string key)
{
    bool mRead;
    bool mOn;

    public bool Value
    {
        get
        {
            if (!mRead)
            {
                mOn = store.GetInt(key, 0) == 1;
                mRead = true;
            }
            return mOn;
        }
        set
        {
            store.SetInt(key, value ? 1 : 0);
            mOn = value;
            mRead = true;
        }
    }
}
