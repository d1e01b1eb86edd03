using Engine.Platform;

namespace Game;

/// <summary>
/// An on/off switch kept in the preference store as 1 or 0 under its key. The store is read on
/// the first look only; a change is written at once and kept.
/// </summary>
sealed class SavedSwitch(string key)
{
    bool mRead;
    bool mOn;

    public bool Value
    {
        get
        {
            if (!mRead)
            {
                mOn = Prefs.GetInt(key, 0) == 1;
                mRead = true;
            }
            return mOn;
        }
        set
        {
            Prefs.SetInt(key, value ? 1 : 0);
            mOn = value;
            mRead = true;
        }
    }

    /// <summary>Reads the store again at the next look (a new run).</summary>
    public void Forget()
    {
        mRead = false;
        mOn = false;
    }
}
