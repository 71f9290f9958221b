/*
 * Defines the integer outcome codes of the SDK, grouped by service. Nothing here runs by itself:
 * `FriendChainInnerTools.ConvertFriendChainError` picks codes from it when translating a
 * lower-layer code, and `InnerTools.ConvertErrorCode` reads the public constants by reflection on
 * its first call and caches a map from value to name. A new `const int` is therefore named without
 * being registered anywhere. Failures occur with both signs, so compare with `Success` or a
 * specific name, not with the sign. Constants are copied into calling assemblies at compile time,
 * so a changed value reaches a caller only after it is rebuilt.
 */
namespace TSDK;

/// <summary>
/// The named outcomes of the public SDK operations. Constants, not an enumeration: two names may share a value,
/// and the declaration order decides which name a value reads as (the later one).
/// </summary>
public static class ErrorCode
{
    // Success
    public const int Success = 0;

    // Init
    public const int InitPermissionNotRequire = -901001;
    /// <summary>
    /// The identifier is itself output: `ConvertErrorCode(-901002)` returns the text "InitTimout"
    /// from the field's name. Renaming a constant changes that text as well as breaking source that
    /// refers to it.
    /// </summary>
    public const int InitTimout = -901002;
    public const int InitNetworkError = -901003;
    /// <summary>
    /// Nonzero, so a test against `Success` alone counts this with the failures, although the name
    /// tells of a start still under way.
    /// </summary>
    public const int Initializing = -901004;
    /// <summary>
    /// Declared last but numerically the start of the run from -901000 to -901004. The position has
    /// no effect on the reported name, because no other constant has this value.
    /// </summary>
    public const int InitUnknownError = -901000;

    // Account
    public const int AccountUserInfoNullError = 1000;
    /// <summary>
    /// This value and the next two come back in the Pay group. The name map overwrites on a
    /// repeated key, so `ConvertErrorCode(-1001)` gives "PayInvalidArguments" even when an account
    /// call produced the code. Code that must tell the two apart has to know which service
    /// answered.
    /// </summary>
    public const int AccountInvalidArguments = -1001;
    public const int AccountAccessTokenInvalid = -1002;
    public const int AccountAccessTokenExpired = -1003;
    public const int AccountAccessTokenNotMatch = -1004;
    public const int AccountLoginAsGuestAfterBindingThirdParty = -1007;
    public const int AccountBanned = -1011;
    public const int AccountExceedMaxDeviceCount = -1012;
    public const int AccountNeedForceMultipleBind = -1014;
    public const int AccountRegisterLimited = -1016;
    /// <summary>
    /// The same number can mean something else in a lower layer's answer. For a friend chain query,
    /// raw -1201 is translated to `FriendChainNoUserData` and raw -1202 to
    /// `FriendChainAccessTokenError`, not to the account meanings given here.
    /// </summary>
    public const int AccountFakeAuthInfo = -1201;
    public const int AccountUserAlreadyVerified = -1202;
    public const int AccountChannelArgumentsError = -1301;
    public const int AccountChannelUserLoginError = -1302;
    public const int AccountChannelSignatureError = -1303;
    public const int AccountChannelInternalError = -1398;
    public const int AccountChannelOtherError = -1399;
    public const int AccountSwitchAccountFailed = -100000;
    public const int AccountThirdPartyAuthenticationFailed = -100001;
    /// <summary>
    /// Shared with `PayHitServerSecurityPolicy`, which is declared later and so supplies the name
    /// for -4001. The neighbouring -4002, -4003 and -4010 are used once and keep their account
    /// names.
    /// </summary>
    public const int AccountHitServerSecurityPolicy = -4001;
    public const int AccountHitRiskControllingAboutLogin = -4002;
    public const int AccountHitRiskControllingAboutPhoneNumber = -4003;
    public const int AccountHitRiskControllingAboutOther = -4010;
    public const int AccountVisitTooOften = -4204;
    /// <summary>
    /// Shared with `PaySystemError`, so -5000 reads back as the Pay name. A raw -5000 in a friend
    /// chain answer becomes `FriendChainServerError` (-285000 is the System group's separate code).
    /// </summary>
    public const int AccountSystemError = -5000;
    public const int AccountCreateGuestOverLimit = -1013;
    public const int AccountNotMultiGuestMode = -1024;
    public const int AccountBindAccountCountOverLimit = -1022;
    public const int AccountNotAllowUnbind = -1023;
    /// <summary>
    /// From here the values run without a gap down to -100024. When adding one, check the whole
    /// class for the number first: the compiler accepts a duplicate silently, and the later
    /// declaration would take over the reported name. For example, -100025 is free, while -100030
    /// is already `AccountLocalTimeInvalid`.
    /// </summary>
    public const int AccountGetVerificationCodeFailed = -100002;
    public const int AccountPhoneUseVerificationCodeLoginFailed = -100003;
    public const int AccountPhoneUsePasswordLoginFailed = -100004;
    public const int AccountPhoneSetPasswordFailed = -100005;
    public const int AccountPhoneChangePasswordFailed = -100006;
    public const int AccountChangePhoneOnlyRegistrationFailed = -100007;
    public const int AccountPhoneVerificationCodeVerifiedFailed = -100008;
    public const int AccountPhonePasswordVerifiedFailed = -100009;
    public const int AccountPhoneOtherVerifiedFailed = -100010;
    public const int AccountPhoneIsAlreadyUsed = -100011;
    public const int AccountPhoneTicketVerifiedFailed = -100012;
    public const int AccountPhoneOneKeyLoginGetPhoneNumberFailed = -100013;
    public const int AccountPhoneOneKeyLoginFailed = -100014;
    public const int AccountPhoneCheckWhetherSetPasswordFailed = -100015;
    public const int AccountPhoneBindThirdPartyFailed = -100016;
    public const int AccountGuestBindPhoneFailed = -100017;
    public const int AccountPhoneBindGuestFailed = -100018;
    public const int AccountChangePhoneFailed = -100019;
    public const int AccountUnbindThirdPartyFailed = -100020;
    public const int AccountGuestLoginFailed = -100021;
    public const int AccountPhoneResetPasswordFailed = -100022;
    public const int AccountProfileLoginFailed = -100023;
    public const int AccountGetAccountInformationFailed = -100024;
    /// <summary>
    /// The friend chain conversion recognises this same number in a lower-layer answer and turns it
    /// into `FriendChainNotLogin`, so -109800 arrives at that service's callback as -290001. A
    /// login check that spans services has to know both values.
    /// </summary>
    public const int AccountNotLoggedIn = -109800;
    /// <summary>
    /// A failure with a positive value, like 1336, 2044 and 9999 in this group. A test such as
    /// `code &lt; 0` would let all of these pass as success.
    /// </summary>
    public const int AccountVeltAccountAlreadyRegisteredGame = 1030;
    public const int AccountVeltAccountAlreadyBind = 1336;
    public const int AccountGuestCannotLoginInEmulator = 2044;
    public const int AccountGuestLoginUnavailable = -1304;
    public const int AccountNetworkError = -3000;
    public const int AccountNoneHistoryAccount = -16001;
    /// <summary>
    /// Distinct from `AccountSwitchAccountFailed` (-100000), so a handler for failed switches that
    /// tests only one of the two misses the other.
    /// </summary>
    public const int AccountSwitchAccountFailedCausedByNoneHistoryAccount = -16002;
    public const int AccountLocalTimeInvalid = -100030;
    public const int AccountSuccessionCodeNotExist = -30203;
    public const int AccountPasswordLengthError = -30208;
    public const int AccountPasswordTypeError = -30209;
    /// <summary>
    /// Password checks are coded per operation: -103001 and -103002 for creating, -102801 and
    /// -102802 for modifying. The last two digits match in each pair (01 for length, 02 for
    /// weakness), but the full values differ, so handle both operations.
    /// `AccountPasswordLengthError` (-30208) is a further code.
    /// </summary>
    public const int AccountPasswordLengthInvalidWhileCreating = -103001;
    public const int AccountPasswordTooWeakWhileCreating = -103002;
    public const int AccountPasswordLengthInvalidWhileModifying = -102801;
    public const int AccountPasswordTooWeakWhileModifying = -102802;
    public const int AccountCodeNotExist = -30210;
    public const int AccountCodeOrAccountPasswordNotMatch = -30206;
    public const int AccountIsBlocked = -30207;
    /// <summary>
    /// Positive, whereas `PayUnknownError` is -9999. They are separate keys in the name map and
    /// need separate tests.
    /// </summary>
    public const int AccountUnknownError = 9999;

    // Bulletin
    public const int BulletinInvalidJsonString = 80001;
    /// <summary>
    /// Negative, while `BulletinInvalidJsonString` is 80001. A range test for this group has to
    /// cover both signs.
    /// </summary>
    public const int BulletinParamsError = -81001;
    public const int BulletinServerError = -85000;

    // CdKey
    public const int CdKeyParamsError = -20001;
    public const int CdKeyIsUsed = -20002;
    public const int CdKeyIsSameBatch = -20003;
    public const int CdKeyNotStarted = -20004;
    public const int CdKeyAlreadyEnded = -20005;
    public const int CdKeyNotExist = -20006;
    public const int CdKeyTamsk = -20007;
    /// <summary>
    /// A second run begins here, -20101 to -20104, apart from -20001 to -20007 above. The group's
    /// fallback, `CdKeyUnknownError`, lies well away from both at -29999.
    /// </summary>
    public const int CdKeyServerError = -20101;
    public const int CdKeyValidateError = -20102;
    public const int CdKeyUseError = -20103;
    public const int CdKeyTemporaryError = -20104;
    public const int CdKeyUnknownError = -29999;

    // Download
    public const int DownloadNoStoragePermissionError = -61000;
    public const int DownloadInsufficientSpaceError = -61001;
    public const int DownloadGetAvailableSpaceError = -61002;
    public const int DownloadNoFilePathError = -61100;
    public const int DownloadIllegalSavePathError = -61101;
    public const int DownloadSavePathCreateFailedError = -61102;
    public const int DownloadTempFIleCreateFailedError = -61103;
    public const int DownloadTempFileNotExitError = -61104;
    public const int DownloadTempToTargetFailedError = -61105;
    public const int DownloadTargetDirMkdirFailedError = -61106;
    /// <summary>
    /// One of several fallbacks in this group: -61999, -62999, -63299, -63999 and -64999 each close
    /// a narrower range, and -69999 closes the whole. A handler that tests only
    /// `DownloadUnknownError` does not see the narrower ones.
    /// </summary>
    public const int DownloadUnknownLocalIOError = -61999;
    public const int DownloadCheckFileLengthFailedError = -62000;
    public const int DownloadMd5InvalidError = -62001;
    public const int DownloadTotalBytesZeroError = -62002;
    public const int DownloadCurNotEqualsTotalError = -62003;
    public const int DownloadUnknownLocalExceptIOError = -62999;
    public const int DownloadNoAccessNetworkPermissionError = -63000;
    public const int DownloadNetworkNotAvailableError = -63001;
    public const int DownloadOnlyWifiError = -63002;
    public const int DownloadUrlInvalidError = -63003;
    public const int DownloadHttpsDataError = -63100;
    public const int DownloadNetworkTimeOutError = -63200;
    public const int DownloadUnknownHostError = -63210;
    public const int DownloadProtocolError = -63220;
    public const int DownloadUnknownNetworkConnectionError = -63299;
    public const int DownloadUnknownNetworkError = -63999;
    /// <summary>
    /// The HTTP codes are -64000 minus the status: 401 gives -64401, 404 gives -64404 and 500 gives
    /// -64500. Only the five statuses listed have a name of their own; `DownloadUnknownHttpError`
    /// (-64999) is the group's general HTTP code.
    /// </summary>
    public const int DownloadHttp401Error = -64401;
    public const int DownloadHttp403Error = -64403;
    public const int DownloadHttp404Error = -64404;
    public const int DownloadHttp416Error = -64416;
    public const int DownloadHttp500Error = -64500;
    public const int DownloadUnknownHttpError = -64999;
    public const int DownloadUnknownError = -69999;

    // FriendChain
    public const int FriendChainNotLogin = -290001;
    /// <summary>
    /// Produced by `ConvertFriendChainError` from raw -1001. The conversion moves the shared low
    /// numbers into this group's own range, so the reported name stays unambiguous: -1001 would
    /// read as a Pay name, -290002 does not.
    /// </summary>
    public const int FriendChainParamsError = -290002;
    public const int FriendChainAccessTokenError = -290003;
    public const int FriendChainUnBound = -290004;
    public const int FriendChainNoUserData = -290105;
    public const int FriendChainServerError = -290106;
    /// <summary>
    /// The conversion's default: any raw code without its own arm ends here. The raw number is
    /// still handed to the `Result`, so log that too when tracing one of these.
    /// </summary>
    public const int FriendChainUnknownError = -299999;

    // Location
    public const int LocationPermissionDenyError = -211001;
    public const int LocationGpsNotOpenError = -211002;
    /// <summary>
    /// Not the same code as `LocationNetworkError` (-211034). Code that reacts to network trouble
    /// in this group has to test both.
    /// </summary>
    public const int LocationNetError = -211003;
    public const int LocationNotLoginError = -211004;
    public const int LocationGetLocationFailedError = -211005;
    public const int LocationReportLocationError = -211006;
    public const int LocationParamInvalidError = -211007;
    public const int LocationGetNearPoiDataError = -211008;
    public const int LocationDelPoiDataError = -211009;
    /// <summary>
    /// Declared out of numeric order, between -211009 and -211022. From -211022 on, the values are
    /// even numbers up to -211050, with this one taking its place among them, so look for a free
    /// value by number and not by position.
    /// </summary>
    public const int LocationByIPError = -211030;
    public const int LocationAmapLocationError = -211022;
    public const int LocationUnknownError = -211024;
    public const int LocationKernelReturnsEmptyInformationError = -211026;
    public const int LocationKernelLocationError = -211028;
    public const int LocationGoogleServiceConnectionError = -211032;
    public const int LocationNetworkError = -211034;
    public const int LocationProhibitBackgroundError = -211036;
    public const int LocationDisputedAreaError = -211038;
    public const int LocationConcurrentLocationError = -211040;
    public const int LocationSelfBuiltError = -211042;
    public const int LocationSelfBuiltWifiProhibitError = -211044;
    public const int LocationSelfBuiltLocationPermissionError = -211046;
    public const int LocationSelfBuiltWifiPermissionError = -211048;
    public const int LocationSelfBuiltWifiScanNullError = -211050;

    // MediaUpload
    public const int MediaUploadInvalidParams = -180001;
    public const int MediaUploadNetworkError = -180002;
    /// <summary>
    /// Local access has two denial codes, this one and `MediaUploadLocalAccessDenied` (-180104),
    /// with cancelling between them at -180102. A screen that reacts to missing access should test
    /// both denials.
    /// </summary>
    public const int MediaUploadLocalAccessDeniedWithoutPrompt = -180101;
    public const int MediaUploadLocalAccessCancelled = -180102;
    public const int MediaUploadUnsupportedDevice = -180103;
    public const int MediaUploadLocalAccessDenied = -180104;
    public const int MediaUploadImageNotFound = -180201;
    public const int MediaUploadImageFormatNotSupported = -180202;
    public const int MediaUploadAspectRatioOutOfRange = -180203;
    public const int MediaUploadImageMaximumSizeExceeded = -180204;
    public const int MediaUploadUserNotLoggedIn = -180205;
    public const int MediaUploadRetrieveTokenFailed = -180206;
    public const int MediaUploadUploaderInitializationFailed = -180207;
    public const int MediaUploadUploadFailed = -180208;
    public const int MediaUploadRequestReviewFailed = -180209;
    public const int MediaUploadRequestParametersFailed = -180210;
    public const int MediaUploadMaximumLimitExceeded = -180211;
    public const int MediaUploadRequestReviewTimeout = -180212;
    public const int MediaUploadRequestImageUrlFailed = -180301;
    public const int MediaUploadUnknownError = -189999;

    // Pay
    public const int PayInvalidArguments = -1001;
    /// <summary>
    /// Here the Pay name is the later of two with the same value, so it is the one reported: -1002
    /// reads as "PayAccessTokenInvalid" and -1003 as "PayAccessTokenExpired". Moving the Pay group
    /// above the Account group would switch those names.
    /// </summary>
    public const int PayAccessTokenInvalid = -1002;
    public const int PayAccessTokenExpired = -1003;
    public const int PayProductInfoInvalid = -2009;
    public const int PayServerMakeOrderFailed = -2011;
    public const int PayChannelIDInvalid = -2015;
    public const int PayOpenIDInvalid = -2016;
    public const int PayGuestCannotPay = -2019;
    public const int PayUserIsNotAuthenticated = -2022;
    public const int PayMinorPayLimited = -2023;
    public const int PayHitServerSecurityPolicy = -4001;
    /// <summary>
    /// One digit longer than `PayHitServerSecurityPolicy` (-4001). The longer value belongs to Pay
    /// alone, while the shorter one is shared with the Account group.
    /// </summary>
    public const int PayHitLocalSecurityPolicy = -40001;
    public const int PaySystemError = -5000;
    public const int PayLocalArgumentsInvalid = -100;
    public const int PayNotLoggedIn = -101;
    public const int PayAccountNotBind = -102;
    /// <summary>
    /// Positive, and separate from `PayHasUnfinishedOrder` (-92001). Both names speak of an
    /// unfinished order, so a caller that resumes orders has to look for the two values.
    /// </summary>
    public const int PayLastOrderUnfinished = 208;
    public const int PayProductUnavailableNow = -89995;
    public const int PayCurrentAppleDeviceCannotBuyProduct = -89996;
    public const int PayOrderInvalid = -89997;
    public const int PayOrderCanceled = -89998;
    public const int PayCurrentAppleIDCannotBuyProduct = -89999;
    public const int PayUnknownErrorAboutNetworkOrJailbreaking = -90000;
    public const int PayGetProductInfoFailedInIOS = -91000;
    public const int PayProductIllegal = -91001;
    public const int PayIAPUnavailableInThisDevice = -91002;
    public const int PayHasUnfinishedOrder = -92001;
    public const int PayCreateOrderFailed = -92002;
    /// <summary>
    /// Continues the numbers of `PayIAPUnavailableInThisDevice` (-91002), although the -92001 and
    /// -92002 codes stand between them in the source.
    /// </summary>
    public const int PayHasUnverifiedOrder = -91003;
    public const int PayGetOrderResultFailed = -91004;
    public const int PayGetUIDFailed = -91005;
    public const int PayNetworkError = -91105;
    /// <summary>
    /// The sign matters here: 101 is a counter payment under way, while -101 is `PayNotLoggedIn`,
    /// and 102 and -102 differ likewise. Taking the absolute value of a code would merge them.
    /// </summary>
    public const int PayCounterPayProceeding = 101;
    public const int PayCounterPayFailed = 102;
    public const int PayCounterPayOrderExpired = 103;
    public const int PayCounterPayCanceled = 104;
    public const int PayCallCounterFailed = 105;
    public const int PayDirectlyOpenH5WebPage = 106;
    public const int PayOpenH5WebPageFailedCausedByNetwork = 107;
    public const int PayGetProductInfoFailedInAndroid = 301;
    /// <summary>
    /// Differs from `PayInvalidArguments` (-1001) by its sign alone.
    /// </summary>
    public const int PayNoRewards = 1001;
    public const int PaySignatureInvalidInPay = -1009;
    public const int PayOrderNotFound = -2013;
    public const int PayBalanceNotEnough = -2102;
    public const int PayOrderAlreadyExistWhenBalanceChange = -2103;
    public const int PayOrderNotExistWhenCancelBalanceCost = -2104;
    public const int PayOrderNotMatchWhenCancelBalanceCost = -2105;
    public const int PayOrderCannotCancelWhenCancelBalanceCost = -2106;
    public const int PayOrderDuplicateWhenBalanceChange = -2107;
    public const int PayUnknownError = -9999;

    // Push
    public const int PushIntervalTimeError = -151001;
    public const int PushLackOfParametersError = -151002;
    public const int PushUnsupportedError = -151003;
    public const int PushExceedLimitError = -151004;
    public const int PushUnknownError = -159999;
    /// <summary>
    /// Lies inside the group's range but is declared after its fallback, -159999. The order is
    /// harmless because neither value is used elsewhere in the class.
    /// </summary>
    public const int PushJsonConvertError = -159901;

    // Upload
    public const int UploadFileError = 1;

    // Role
    public const int RoleAccessTokenEmpty = 131000;
    /// <summary>
    /// Several codes here equal an Account or Pay value minus 130000: -1001 becomes -131001, -4001
    /// becomes -134001 and -5000 becomes -135000. Unlike the Account values they are not shared, so
    /// they read back under their Role names.
    /// </summary>
    public const int RoleInvalidArguments = -131001;
    public const int RoleAccessTokenInvalid = -131002;
    public const int RoleAccessTokenExpired = -131003;
    public const int RoleZonesListIsEmpty = -131601;
    /// <summary>
    /// Equals `PayOpenIDInvalid` (-2016) minus 130000. Its name does not begin with "Role", so a
    /// search by that prefix passes over it.
    /// </summary>
    public const int OpenIDInvalidInRole = -132016;
    public const int RoleHitServerSecurityPolicy = -134001;
    public const int RoleSystemError = -135000;
    public const int RoleUnknownError = -139999;

    // Share
    public const int ShareUserCancel = -50001;
    /// <summary>
    /// The values run without a gap from -50001 to -50033, and the fallback follows at -59999. The
    /// next unused number after the run is -50034.
    /// </summary>
    public const int ShareAppNotSupported = -50002;
    public const int ShareAppNotInstalled = -50003;
    public const int ShareAppAPINotSupported = -50004;
    public const int ShareAppNotSupportShareType = -50005;
    public const int ShareAppVersionNotSupported = -50006;
    public const int ShareAppInitFailed = -50007;
    public const int ShareInvalidContent = -50008;
    public const int ShareNoTitle = -50009;
    public const int ShareNoWebPageUrl = -50010;
    public const int ShareNoImage = -50011;
    public const int ShareNoVideo = -50012;
    public const int ShareNoValidPanel = -50013;
    public const int ShareExceedMaxVideoSize = -50014;
    public const int ShareExceedMaxImageSize = -50015;
    public const int ShareExceedMaxTitleSize = -50016;
    public const int ShareExceedMaxDescriptionSize = -50017;
    public const int ShareExceedMaxWebPageUrlSize = -50018;
    public const int ShareDataNil = -50019;
    public const int ShareContextNil = -50020;
    public const int ShareIconNil = -50021;
    public const int ShareImageError = -50022;
    public const int ShareVideoNil = -50023;
    public const int ShareTextNotSupported = -50024;
    public const int ShareLinkNotSupported = -50025;
    public const int ShareImageNotSupported = -50026;
    public const int ShareVideoNotSupported = -50027;
    public const int ShareLocalImagePathError = -50028;
    public const int ShareImageUrlNotSupported = -50029;
    public const int ShareImageDownloadFailed = -50030;
    public const int ShareVideoTitleNil = -50031;
    public const int ShareTargetUrlNil = -50032;
    public const int ShareVideoDownloadFailed = -50033;
    public const int ShareUnknownError = -59999;

    // System
    public const int SystemServerParameterError = -281001;
    public const int SystemServerExceptionError = -285000;
    public const int SystemFetchError = -281010;
    /// <summary>
    /// Also nonnumeric in its order: -285000 stands before -281010 and -283000. Each value in the
    /// group is used once, so sorting the lines would not change a reported name.
    /// </summary>
    public const int SystemNetworkAnomaliesError = -283000;
    public const int SystemUnknownError = -289999;

    // Translate
    public const int TranslateNetworkError = -190001;
    public const int TranslateParamsError = -190002;
    public const int TranslateNorvelServerError = -190003;
    public const int TranslateTokenInvalid = -190004;
    public const int TranslateBlocked = -190005;
    public const int TranslateUnsupportedTargetLanguage = -190006;
    public const int TranslateTamskAntispam = -190007;
    public const int TranslateUnknownError = -199999;

    // Upgrade
    public const int UpgradeNoNeedUpgrade = -72002;
    /// <summary>
    /// `UpgradeNoNeedUpgrade` (-72002) is nonzero as well, so a caller has to separate it from this
    /// failed request before treating every value other than `Success` as an error.
    /// </summary>
    public const int UpgradeRequestFailed = -72003;

    // VoiceIM
    public const int VoiceIMTamsk = -112001;
    public const int VoiceIMMicrophoneNoPermissionWithoutPrompt = -112101;
    /// <summary>
    /// Out of numeric order, next to its -112101 counterpart. The two microphone codes are distinct
    /// and both have to be tested to catch a missing permission.
    /// </summary>
    public const int VoiceIMMicrophoneNoPermission = -112108;
    public const int VoiceIMSetRecordCategoryFailed = -112102;
    public const int VoiceIMUserJustGrant = -112103;
    public const int VoiceIMUploadError = -112105;
    public const int VoiceIMRecordTooShort = -112106;
    public const int VoiceIMSDKInternalError = -112107;
    /// <summary>
    /// Each hundred has its own fallback: -112199 for recording, -112299 for playing and -112399
    /// for transcribing. There is no single unknown code for the whole group.
    /// </summary>
    public const int VoiceIMRecordUnknownError = -112199;
    public const int VoiceIMVoiceIDInvalid = -112201;
    public const int VoiceIMDecryptFailed = -112202;
    public const int VoiceIMDownloadFailed = -112203;
    public const int VoiceIMPlayVoiceUnknownError = -112299;
    public const int VoiceIMParamsError = -112301;
    public const int VoiceIMTokenError = -112302;
    public const int VoiceIMVoiceIDError = -112303;
    public const int VoiceIMLanguageError = -112304;
    public const int VoiceIMServerError = -112305;
    public const int VoiceIMNetworkError = -112306;
    public const int VoiceIMTranscribeUnknownError = -112399;

    // VoiceASR
    public const int VoiceASRInitializeFailed = -113001;
    public const int VoiceASRUnInitialized = -113002;
    public const int VoiceASRMicrophoneOccupied = -113003;
    public const int VoiceASRJsonException = -113004;
    public const int VoiceASREngineException = -113005;
    public const int VoiceASRStartRecordFailed = -113006;
    public const int VoiceASRStopRecordFailed = -113007;
    public const int VoiceASRCancelRecordFailed = -113008;
    public const int VoiceASRCloudPlatformException = -113009;
    /// <summary>
    /// The voice message group has a similar outcome under another number, `VoiceIMUserJustGrant`
    /// (-112103), so a handler shared by both services needs the two values.
    /// </summary>
    public const int VoiceASRJustGrant = -113010;
    public const int VoiceASRMicrophoneNoPermission = -113011;
    public const int VoiceASRUploadFailed = -113012;
    public const int VoiceASRPlayFailed = -113013;
    public const int VoiceASRDownloadFailed = -113014;
    public const int VoiceASRUnknownError = -113999;

    // Webview
    public const int WebviewParameterError = -149902;
    /// <summary>
    /// The group's run starts here at -140001, while `WebviewParameterError` (-149902), declared
    /// first, sits near the fallback at the far end.
    /// </summary>
    public const int WebviewURLEmptyError = -140001;
    public const int WebviewURLError = -140002;
    public const int WebviewUnknownError = -149999;
}
