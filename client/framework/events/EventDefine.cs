namespace ViDizurevoz.Event
{
    /// <summary>
    /// The framework's event ids, grouped by hundreds: start-up, scenes, patching and UI below 100; animation
    /// components; the player; editor tools and guides; cut-scenes; boost and quality. Scripts know these numbers and
    /// the names are kept as they are for them.
    /// </summary>
    public class EventDefine
    {
        public const int NONE = 0;
        public const int ON_HIDE_INIT_CAMERA = 1;
        public const int ON_UI_PATCH_ENTER = 2;
        public const int ON_LUA_STATE_READY = 3;
        public const int ON_GAME_ENVIROMENT_READY = 4;
        public const int ON_UI_ROOT_INIT = 5;
        public const int BEFORE_SCENE_UNLOAD = 6;
        public const int ON_LOAD_SCENE_SUCCESS = 7;
        public const int ON_LOAD_SCENE_UPDATE = 8;
        public const int ON_LOAD_SCENE_FAILURE = 9;
        public const int ON_UNLOAD_SCENE_SUCCESS = 10;
        public const int ON_UNLOAD_SCENE_FAILURE = 11;
        public const int ON_SCREEN_RESOLUTION_CHANGED = 12;
        public const int ON_PATCH_STATE_CHANGE = 13;
        public const int ON_UI_LAYER_STATE_CHANGE = 14;
        public const int ON_LOAD_SCENE_STREAMING = 15;
        public const int ON_PATCH_RELOAD_GAME = 16;
        public const int ON_PATCH_COMPLETED = 17;
        public const int ON_PATCH_STATE_PROGRESS = 18;
        public const int ON_PATCH_WAIT_USER_CONFIRM = 19;
        public const int ON_TRESSEL_STREAMING_CHANGE = 20;
        public const int ON_PATCH_PLAY_PROGRESS = 21;
        public const int ON_OBJECT_POOL_PRELOAD = 22;
        public const int ON_UI_LOGIN_ENTER = 23;
        public const int ON_PANEL_PROFILDER_LOAD_START = 30;
        public const int ON_PANELL_PROFILDER_LOAD_COMPLETED = 31;
        public const int ON_PANEL_PROFILDERL_OPEN_COMPLETED = 32;
        public const int ON_ANIMATION_COMPONENT_UPDATE = 101;
        public const int ON_ANIMATION_COMPONENT_REPLACE_ANIMATOR = 102;
        public const int ON_PLAYER_ID_UPDATE = 201;
        public const int ON_EDITOR_SHOW_UI_INFO = 301;
        public const int ON_EDITOR_COPY_PLAYER_ID = 302;
        public const int ON_PLAYER_SCENE_CHANGE = 303;
        public const int ON_EDITOR_COPY_ENTITY_ID = 304;
        public const int ON_GUIDE_ELEMENT_TRIGGER = 310;
        public const int ON_STOP_CUT_SCENE = 401;
        public const int ON_AFTER_GAME_BOOST = 451;
        public const int ON_GAME_QUALITY_EVENT = 460;
    }
}

namespace Game.Event
{
    /// <summary>The game's event ids on top of the framework's: the application, guides, scene mapping, screenshots,
    /// and the first id of the range that scripts choose.</summary>
    public class GameEventDefine : ViDizurevoz.Event.EventDefine
    {
        public const int GAME_NONE = 501;
        public const int ON_APPLICATION_PAUSE = 502;
        public const int ON_APPLICATION_FOUCUS = 503;
        public const int ON_APPLICATION_QUIT = 504;
        public const int ON_LOGIC_GRAVITY_ENABLE_CHANGED = 505;
        public const int ON_GAME_GUIDE_BIND = 601;
        public const int ON_INIT_SCENE_MAPPING_INFO = 701;
        public const int ON_CLEAR_SCENE_MAPPING_INFO = 702;
        public const int ON_DID_SCREEN_SHOT = 801;
        public const int LUA_EVENT_START = 10000;
    }
}
