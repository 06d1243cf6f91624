/*
 * Defines the fixed choices used by cards, effects, rewards and runner tiles. EnumCell matches a
 * table cell against a member's exact name or takes its number, so renaming or renumbering a
 * member changes how existing tables read, odd spellings such as MONTER included.
 */
namespace Tavro.Data;

public enum TypeCard { MONTER = 0, SPELL = 1, TRAP = 2 }

public enum AttributeCard { NONE = 0, ALL = 1, LIGHT = 2, WATER = 3, EARTH = 4, WIND = 5, FIRE = 6, DARK = 7, DIVINE = 8 }

public enum TypeMonter
{
    NONE = 0, ALL = 1, ROCK = 2, DRAGON = 3, WARRIOR = 4, MACHINE = 5, FAIRY = 6, AQUA = 7,
    SPELLCASTER = 8, BEAST = 9, FIEND = 10, PYRO = 11, PSYCHIC = 12, DINOSOUR = 13, DEVINEBEAST = 14,
}

public enum TypeSummon { NORMAL = 0, EFFECT = 1, TUNER = 2, FUSION = 3, SYNCHRO = 4, XYZ = 5, RITUAL = 6, PENDULUM = 7 }

public enum TypeUnlock { None = 0, Reward_Video = 1, Rate = 2 }

/// <summary>
/// Zero is a real effect here, so a default EffectCardData reads as DRAW_CARD.
/// </summary>
public enum TypeEffect
{
    DRAW_CARD = 0, DESTROY = 1, ADD_HEAL = 2, DECREASE_HEAL = 3, ADD_ATK = 4, DECREASE_ATK = 5,
    ADD_DEF = 6, DECREASE_DEF = 7, RETURN_HAND = 8, SEND_TO_GRAVE = 9, GET_CARD = 10,
}

public enum TypeTargetEffect { RANDOM = 0, SELECT = 1, ALL_FACEUP = 2, ALL_FACEDOWN = 3, THIS = 4, OTHER = 5 }

public enum TypeAnimationMonter { CHARGE = 0, SHOOT_BULLET = 1, EXPLORE = 2 }

public enum TypeReward { NONE = 0, RATE = 1, VIDEO_REWARD = 2 }

public enum TypeTile { None = 0, Can_Destroy = 1, Cant_Destroy = 2, Card = 3, Oil = 4, Missle = 5, End = 6 }
