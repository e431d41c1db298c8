/*
 * The nation tag in a property record; a new record starts at NONE.
 */
namespace game
{
    public enum NATION
    {
        NONE = 0,
        USA = 1,
        GER = 2,
        SOV = 3,
    }
}
