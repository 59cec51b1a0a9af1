namespace VAzezuzGameKit;

/// <summary>When a flying unit starts to hide.</summary>
public enum HideStartBehaviour
{
    /// <summary>Each unit hides after its own show.</summary>
    AfterSelfShow = 0,

    /// <summary>Units hide one after another once all have shown.</summary>
    AfterAllShow = 1,
}
