namespace Nestwork.Economy;

/// <summary>The ten repeatable upgrades; the save keeps one level per entry.</summary>
public enum UpgradeType
{
    kHintsPerVid = 0,
    kKnowledgePerVid = 1,
    kHintsPerLevel = 2,
    kKnowledgePerLevel = 3,
    kHintsPerRotation = 4,
    kHintsPerHeartbeat = 5,
    kKnowledgePerNode = 6,
    kAutomationSpeed = 7,
    kKnowledgePerRotation = 8,
    kKnowledgePerHeartbeat = 9,
    kNum = 10,
}
