/*
 * Lists the events that can be reported; since FirebaseEventScript sends each member's ToString
 * text, renaming a member renames the reported event, while its number stays out of the message.
 */
namespace Brimvale.Account;

/// <summary>The analytics event names; the name sent is the value's name.</summary>
public enum FirebaseEvents
{
    Login = 0,
    Logout = 1,
    select_language = 2,
    sign_in_close = 3,
    login_with_facebook = 4,
    login_with_google = 5,
    login_with_mobile = 6,
    continue_as_guest = 7,
    claim_daily_reward = 8,
    game_tutorial_started = 9,
    level_up_reward = 10,
    play_game = 11,
    buy_accessories = 12,
    app_registration = 13,
    claim_signup_bonus = 14,
    notification_click = 15,
    first_time_reward = 16,
    af_purchase = 17,
    video_call = 18,
    video_call_disconnected = 19,
}
