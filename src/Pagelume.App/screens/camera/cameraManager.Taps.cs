using System.Collections;
using Pagelume.App.content;
using Pagelume.App.screens.listening;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Web;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.camera;

/// <summary>A tap on a word object plays the word.</summary>
public sealed partial class cameraManager
{
    private int loadingClips;

    private bool slowNext;

    protected override void OnUpdate()
    {
        var input = Stage.Input;
        ListeningUpdate(input, input.PointerPressed ? WordUnderPointer(input) : null);
    }

    // The word object under a press, unless the press is on the interface (header, bar, panels).
    private SceneObject? WordUnderPointer(Engine.Platform.InputSnapshot input)
    {
        if (MainCamera.Of(Stage) is not { } camera || UiTree.TopHit(UiTree.Collect(Stage), input.PointerPosition) is not null)
        {
            return null;
        }

        var ray = camera.ScreenPointToRay(input.PointerPosition, input.WindowSize);
        return Physics.Raycast(Stage, ray, out var hit)
            && hit.SceneObject.GetComponent<AudioContainer>() is { } container
            && container.audioPath != ""
            ? hit.SceneObject
            : null;
    }

    /// <summary>The word object tapped last: it shows as playing while its sound loads and plays.</summary>
    public SceneObject? PlayingWord { get; private set; }

    /// <summary>Whether <paramref name="word"/> is the word whose sound is loading or playing.</summary>
    public bool IsWordPlaying(SceneObject word) =>
        PlayingWord == word && (loadingClips > 0 || objAudioPlay is { IsPlaying: true });

    /// <summary>Stops what plays, loads the sound at <paramref name="soundPath"/> and plays it.</summary>
    public IEnumerator audioClipPlay(string soundPath)
    {
        if (objAudioPlay is { IsPlaying: true })
        {
            objAudioPlay.Stop();
        }

        var request = WebRequest.GetAudioClip(soundPath);
        loadingClips++;
        try
        {
            yield return request.Send(Stage);
        }
        finally
        {
            loadingClips--;
        }

        if (request.AudioClip is not { } clip)
        {
            DebugLog.Write("Exception on Sound Play : " + request.Error);
            yield break;
        }

        if (objAudioPlay is not null)
        {
            objAudioPlay.Clip = clip;
            objAudioPlay.Volume = 1.0f;
            Listening.Apply(objAudioPlay, slowNext);
            slowNext = false;
            objAudioPlay.Play();
            DebugLog.Write("Playing " + Path.GetFileName(soundPath));
        }
    }
}
