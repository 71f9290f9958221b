/* Records of the script core and the scripts go to the client's core log through the sink the client
   installs; until it does, they go to standard error. */
#include <stdio.h>
#include <string.h>
#include "vxnative.h"

typedef void (*vxn_log_sink)(int source, int level, const char *text, int len);

static vxn_log_sink s_sink;

/* Installs (or, with none, removes) the receiver of native records. */
VXN_API void vxn_setlogsink(vxn_log_sink sink) { s_sink = sink; }

void vxn_log(int source, int level, const char *text, int len)
{
    if (text == NULL)
        text = "";
    if (len < 0)
        len = (int)strlen(text);
    vxn_log_sink sink = s_sink;
    if (sink != NULL)
        sink(source, level, text, len);
    else
        fprintf(stderr, "vxnative [%d] %.*s\n", level, len, text);
}
