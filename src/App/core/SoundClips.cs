/// <summary>The sound effects; a member's name is also the name of its file under AudioClips.</summary>
public enum SoundClips
{
    BUTTON = 0,
    CLOSE = 1,
    PLOP = 2,
    PASSCORRECT = 3,
    PASSINCORRECT = 4,
    MAGICAL = 5,
    SWOOSHFRONT = 6,
    SWOOSHBACK = 7,
    DOWNLOAD = 8,
    CALLGROWNUPS = 9,
    WELCOME = 10,
    NOINTERNET = 11,
    MOREAPPS = 12,
}
