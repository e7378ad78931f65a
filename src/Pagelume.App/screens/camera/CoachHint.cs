namespace Pagelume.App.screens.camera;

/// <summary>The one line of help the camera screen may show, from the most to the least pressing.</summary>
public enum CoachHint
{
    /// <summary>Nothing to say: the words are up, or all is well.</summary>
    None,

    /// <summary>A page of another book on the device is in view.</summary>
    OtherBook,

    /// <summary>The picture is too dark to see the print.</summary>
    TooDark,

    /// <summary>A lamp's reflection washes out part of the page.</summary>
    Glare,

    /// <summary>The camera or the page moves too fast to see the print.</summary>
    TooFast,

    /// <summary>The page is found but too small in the picture for its words.</summary>
    TooFar,

    /// <summary>No page has been seen for a while.</summary>
    HoldPageUp,
}
