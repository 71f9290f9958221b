/* Video files decoded into RGBA frames, bottom row first, for the engine's video player. One decoder holds the
   demuxer, the codec and the converter of one open file; frames come out one at a time, in presentation order. */
#include <stdint.h>
#include <stdio.h>
#include <string.h>
#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/imgutils.h>
#include <libswscale/swscale.h>
#include "vxnative.h"

typedef struct vxv_decoder
{
    AVFormatContext *format;
    AVCodecContext *codec;
    struct SwsContext *scale;
    AVPacket *packet;
    AVFrame *frame;
    int stream;
    int width;
    int height;
    double time_base;
    double fps;
    double duration;
    int flushing;
    int ended;
} vxv_decoder;

/* The largest frame the client shows: a 4K screen, either way round. A header that claims more is refused before
   anything is allocated, and the decoder itself is held to it while it probes the file. */
#define VXV_MAX_LONG_SIDE 3840
#define VXV_MAX_SHORT_SIDE 2160

/* Pixels a frame may have for each byte of its file. The most compressible real encodings tried (a black 4K frame
   in VP9, 1,199 bytes with its container) hold under 7,000; a tiny file that claims a huge frame holds none. */
#define VXV_PIXELS_PER_BYTE 16384

/* Writes why a frame of w by h from a file of bytes bytes (-1: unknown) cannot be shown, or returns 0. */
static int size_problem(int w, int h, int64_t bytes, char *why, size_t why_size)
{
    int lng = w > h ? w : h, shrt = w > h ? h : w;
    if (w <= 0 || h <= 0)
        snprintf(why, why_size, "declares a frame of %dx%d", w, h);
    else if (lng > VXV_MAX_LONG_SIDE || shrt > VXV_MAX_SHORT_SIDE)
        snprintf(why, why_size, "declares a frame of %dx%d, larger than the %dx%d the client shows", w, h,
                 VXV_MAX_LONG_SIDE, VXV_MAX_SHORT_SIDE);
    else if (bytes >= 0 && (int64_t)w * h > bytes * VXV_PIXELS_PER_BYTE)
        snprintf(why, why_size, "declares a frame of %dx%d, more than its %lld bytes can hold", w, h,
                 (long long)bytes);
    else
        return 0;
    return 1;
}

/* The first video stream whose stated size cannot be shown, its reason in why; 0 when there is none. */
static int streams_size_problem(const AVFormatContext *f, int64_t bytes, char *why, size_t why_size)
{
    for (unsigned i = 0; i < f->nb_streams; i++)
    {
        const AVCodecParameters *p = f->streams[i]->codecpar;
        if (p->codec_type == AVMEDIA_TYPE_VIDEO && (p->width != 0 || p->height != 0) &&
            size_problem(p->width, p->height, bytes, why, why_size))
            return 1;
    }
    return 0;
}

/* The most pixels a frame of a file of bytes bytes may have. */
static int64_t max_pixels(int64_t bytes)
{
    int64_t most = (int64_t)VXV_MAX_LONG_SIDE * VXV_MAX_SHORT_SIDE;
    return bytes >= 0 && bytes * VXV_PIXELS_PER_BYTE < most ? bytes * VXV_PIXELS_PER_BYTE : most;
}

static void release(vxv_decoder *d)
{
    if (d == NULL)
        return;
    sws_freeContext(d->scale);
    av_frame_free(&d->frame);
    av_packet_free(&d->packet);
    avcodec_free_context(&d->codec);
    avformat_close_input(&d->format);
    av_free(d);
}

/* Opens a file and its first video stream. Returns NULL and writes a reason into error (of error_size bytes) when
   the file cannot be read, holds no video or its codec is missing. */
VXN_API vxv_decoder *vxv_open(const char *path, char *error, int error_size)
{
    av_log_set_level(AV_LOG_QUIET);
    vxv_decoder *d = av_mallocz(sizeof(vxv_decoder));
    if (d == NULL)
        return NULL;
    const char *why = NULL;
    char sized[160];
    int64_t bytes = -1;
    int rc = avformat_open_input(&d->format, path, NULL, NULL);
    if (rc < 0)
        why = "cannot open the file";
    else
    {
        bytes = d->format->pb != NULL ? avio_size(d->format->pb) : -1;
        /* What the container's header says, before any decoder allocates a frame for it. */
        if (streams_size_problem(d->format, bytes, sized, sizeof sized))
            why = sized;
    }
    if (why == NULL)
    {
        /* Probing decodes a few frames: each stream's decoder is held to the same size. */
        AVDictionary **options = av_calloc(d->format->nb_streams ? d->format->nb_streams : 1, sizeof(*options));
        if (options == NULL)
            why = "out of memory";
        else
        {
            for (unsigned i = 0; i < d->format->nb_streams; i++)
                av_dict_set_int(&options[i], "max_pixels", max_pixels(bytes), 0);
            if (avformat_find_stream_info(d->format, options) < 0)
                why = streams_size_problem(d->format, bytes, sized, sizeof sized) ? sized
                                                                                   : "cannot read the stream information";
            for (unsigned i = 0; i < d->format->nb_streams; i++)
                av_dict_free(&options[i]);
            av_free(options);
        }
    }
    const AVCodec *codec = NULL;
    if (why == NULL)
    {
        d->stream = av_find_best_stream(d->format, AVMEDIA_TYPE_VIDEO, -1, -1, &codec, 0);
        if (d->stream < 0 || codec == NULL)
            why = "holds no video stream that can be decoded";
    }
    if (why == NULL)
    {
        AVStream *s = d->format->streams[d->stream];
        d->codec = avcodec_alloc_context3(codec);
        if (d->codec == NULL || avcodec_parameters_to_context(d->codec, s->codecpar) < 0)
            why = "cannot set up the decoder";
        else if ((d->codec->width != 0 || d->codec->height != 0) &&
                 size_problem(d->codec->width, d->codec->height, bytes, sized, sizeof sized))
            why = sized;
        else
        {
            d->codec->max_pixels = max_pixels(bytes);
            if (avcodec_open2(d->codec, codec, NULL) < 0)
                why = "cannot open the decoder";
            else if (size_problem(d->codec->width, d->codec->height, bytes, sized, sizeof sized))
                why = sized;
        }
        if (why == NULL)
        {
            d->width = d->codec->width;
            d->height = d->codec->height;
            d->time_base = av_q2d(s->time_base);
            AVRational rate = av_guess_frame_rate(d->format, s, NULL);
            d->fps = rate.num > 0 && rate.den > 0 ? av_q2d(rate) : 25.0;
            if (s->duration != AV_NOPTS_VALUE && s->duration > 0)
                d->duration = s->duration * d->time_base;
            else if (d->format->duration > 0)
                d->duration = d->format->duration / (double)AV_TIME_BASE;
            d->packet = av_packet_alloc();
            d->frame = av_frame_alloc();
            if (d->packet == NULL || d->frame == NULL)
                why = "out of memory";
        }
    }
    if (why != NULL)
    {
        if (error != NULL && error_size > 0)
        {
            strncpy(error, why, (size_t)error_size - 1);
            error[error_size - 1] = 0;
        }
        release(d);
        return NULL;
    }
    return d;
}

VXN_API void vxv_info(const vxv_decoder *d, int *width, int *height, double *fps, double *duration)
{
    *width = d->width;
    *height = d->height;
    *fps = d->fps;
    *duration = d->duration;
}

/* Pulls the next decoded frame into d->frame: 1 for a frame, 0 at the end, -1 on a decoding error. */
static int next_frame(vxv_decoder *d)
{
    for (;;)
    {
        int rc = avcodec_receive_frame(d->codec, d->frame);
        if (rc == 0)
            return 1;
        if (rc == AVERROR_EOF)
            return 0;
        if (rc != AVERROR(EAGAIN))
            return -1;
        if (d->flushing)
            return 0;
        rc = av_read_frame(d->format, d->packet);
        if (rc < 0)
        {
            d->flushing = 1;
            if (avcodec_send_packet(d->codec, NULL) < 0)
                return 0;
            continue;
        }
        if (d->packet->stream_index == d->stream)
        {
            rc = avcodec_send_packet(d->codec, d->packet);
            av_packet_unref(d->packet);
            if (rc < 0 && rc != AVERROR(EAGAIN))
                return -1;
        }
        else
            av_packet_unref(d->packet);
    }
}

/* Decodes the next frame into rgba (width * height * 4 bytes, bottom row first) and writes its time in seconds.
   Returns 1 for a frame, 0 at the end of the video, -1 when the data cannot be decoded. */
VXN_API int vxv_read(vxv_decoder *d, uint8_t *rgba, int size, double *seconds)
{
    if (d->ended)
        return 0;
    if (size < d->width * d->height * 4)
        return -1;
    int rc = next_frame(d);
    if (rc <= 0)
    {
        d->ended = rc == 0;
        return rc;
    }
    AVFrame *f = d->frame;
    if (f->width != d->width || f->height != d->height)
    {
        av_frame_unref(f);
        return -1;
    }
    d->scale = sws_getCachedContext(d->scale, f->width, f->height, (enum AVPixelFormat)f->format, d->width,
                                    d->height, AV_PIX_FMT_RGBA, SWS_BILINEAR, NULL, NULL, NULL);
    if (d->scale == NULL)
    {
        av_frame_unref(f);
        return -1;
    }
    /* Written upwards from the last row, so that the texture's first row is the picture's bottom one. */
    int stride = d->width * 4;
    uint8_t *planes[4] = {rgba + (size_t)stride * (size_t)(d->height - 1), NULL, NULL, NULL};
    int strides[4] = {-stride, 0, 0, 0};
    sws_scale(d->scale, (const uint8_t *const *)f->data, f->linesize, 0, f->height, planes, strides);
    int64_t pts = f->best_effort_timestamp;
    *seconds = pts == AV_NOPTS_VALUE ? 0.0 : pts * d->time_base;
    av_frame_unref(f);
    return 1;
}

/* Goes back to the first frame. Returns 0, or -1 when the file cannot seek. */
VXN_API int vxv_rewind(vxv_decoder *d)
{
    if (av_seek_frame(d->format, d->stream, 0, AVSEEK_FLAG_BACKWARD) < 0)
        return -1;
    avcodec_flush_buffers(d->codec);
    d->flushing = 0;
    d->ended = 0;
    return 0;
}

VXN_API void vxv_close(vxv_decoder *d) { release(d); }

/* The measure the engine's decoding is held against: opens a file and decodes and converts every frame in C, as
   the player does, into one buffer. Returns the number of frames, or -1 when the file does not decode. */
VXN_API int vxv_decode_all(const char *path)
{
    vxv_decoder *d = vxv_open(path, NULL, 0);
    if (d == NULL)
        return -1;
    int size = d->width * d->height * 4;
    uint8_t *rgba = av_malloc((size_t)size);
    int frames = 0;
    double seconds;
    int rc;
    while (rgba != NULL && (rc = vxv_read(d, rgba, size, &seconds)) == 1)
        frames++;
    av_free(rgba);
    release(d);
    return frames;
}
