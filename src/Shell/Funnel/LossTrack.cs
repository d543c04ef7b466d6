using Corvane.Sdk;

namespace Corvane.Funnel;

/// <summary>Launch-funnel milestones; the name is what is reported.</summary>
public enum LossReason
{
    launchgame = 0,
    prepare_first_launch_begin = 1,
    prepare_first_launch_end = 2,
    check_update_begin = 3,
    check_update_end = 4,
    download_version_list = 5,
    download_version_list_error = 6,
    parse_version_list = 7,
    generate_download_list = 8,
    resource_update_30per = 9,
    resource_update_60per = 10,
    resource_update_90per = 11,
    resource_decompression1_begin = 12,
    resource_decompression1_end = 13,
    resource_update_begin = 14,
    resource_update_end = 15,
    download_pre_hotupdate_version_list = 16,
    download_pre_hotupdate_version_list_error = 17,
    parse_pre_hotupdate_version_list = 18,
    generate_pre_hotupdate_download_list = 19,
    transfer_pre_hotupdate_resource_file_begin = 20,
    transfer_pre_hotupdate_resource_file_end = 21,
    pre_hot_update_resource_update_begin = 22,
    pre_hot_update_resource_update_end = 23,
    pre_resource_decompression1_begin = 24,
    resource_decompression1_30per = 25,
    resource_decompression1_60per = 26,
    pre_resource_decompression1_end = 27,
    download_pre_release_version_list = 28,
    parse_pre_release_version_list = 29,
    generate_pre_release_download_list = 30,
    pre_release_resource_update_begin = 31,
    pre_release_resource_update_end = 32,
    transfer_pre_release_resource_begin = 33,
    transfer_pre_release_resource_end = 34,
    ping_test = 35,
    use_backup_gate = 36,
    connect_gate = 37,
    recommend_gate = 38,
}

/// <summary>
/// Launch-funnel milestones and custom funnel events. Fire-and-forget: the event is posted through
/// <see cref="Sink"/> (the SDK's event tracking, handed down by the start-up) and the caller goes on at once.
/// </summary>
public static class LossTrack
{
    /// <summary>Where events go: (category, step, value).</summary>
    public static Action<string, string, string> Sink;

    /// <summary>Event "custom_loss" with the milestone's name as key.</summary>
    public static void Add(LossReason reason, string value) => Sink?.Invoke("custom_loss", reason.ToString(), value);

    /// <summary>An event of its own category.</summary>
    public static void AddEvent(string category, string stepId, string stepValue) => Sink?.Invoke(category, stepId, stepValue);
}
