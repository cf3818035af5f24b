namespace Nestwork.Economy;

/// <summary>The six currencies, lowest first; crafted ones are made from those below them.</summary>
public enum CurrencyType
{
    kHint = 0,
    kKnowledge = 1,
    kExperience = 2,
    kInsight = 3,
    kJudgment = 4,
    kWisdom = 5,
    kNum = 6,
}
